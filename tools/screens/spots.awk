# The first place to stand in each act of a stage file: the lowest cell top above the act's
# line with two free cells over it, in the middle of the widest such run of that row.
# Prints "act x y" (y: the height of the feet), act 1 at its S cells, then "goal x y": the
# middle of the goal area's lowest row.
# Usage: awk -f spots.awk assets/Stage/stage.txt
function solid(c) { return c == "#" || c == "=" || c == "~" }
function free(c) { return c == "." || c == "S" || c == "N" || c == "J" }
/^left / { left = $2 }
/^acts / { for (i = 2; i <= NF; i++) line[i - 1] = $i; acts = NF }
/^grid/ { ingrid = 1; next }
ingrid {
    sub(/ *;.*/, "")
    if ($0 == "") next
    rows[n++] = $0
}
END {
    top = n - 1                      # the first grid line is row top, the last row 0
    for (y = 0; y <= top; y++) grid[y] = rows[top - y]
    w = length(grid[0])
    for (y = 0; y <= top; y++) {
        s = index(grid[y], "S")
        if (s > 0) { printf "1 %g %d\n", left + s, y; break }   # two S cells: their middle is the right one's left edge
    }
    for (a = 2; a <= acts; a++) {
        found = 0
        for (h = line[a - 1] + 1; h < top && !found; h++) {
            below = grid[h - 1]; at = grid[h]; over = grid[h + 1]
            best = 0
            for (c = 1; c <= w; c++) {
                len = 0
                while (c + len <= w && solid(substr(below, c + len, 1)) && free(substr(at, c + len, 1)) && free(substr(over, c + len, 1))) len++
                if (len > best) { best = len; start = c }
                if (len > 0) c += len - 1
            }
            if (best > 0) {
                printf "%d %g %d\n", a, left + start - 1 + best / 2, h
                found = 1
            }
        }
    }
    for (y = 0; y <= top; y++) {
        g = index(grid[y], "G")
        if (g == 0) continue
        len = 0
        while (substr(grid[y], g + len, 1) == "G") len++
        printf "goal %g %d\n", left + g - 1 + len / 2, y
        break
    }
}
