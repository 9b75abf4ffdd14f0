#!/usr/bin/env bash
# Takes every screen of docs/screens.md from the real window (--screenshot) in English and
# Korean, and puts them together with ImageMagick's montage:
#   docs/screens-540x960.png    the 540x960 window, tiles at a third
#   docs/screens-1080x1920.png  the 1080x1920 window, tiles at a sixth
#   docs/acts.png               play at the first place of each of the ten acts (540x960, at half)
#   docs/side-bars.png          a 1920x1080 window in act 4 with the side bars and the splits (at half)
# Climbs in progress are set up in each shot's own data folder (the save file's position,
# jumps, tombstones) after a first short run has made it. The stage's places come from
# assets/Stage/stage.txt (spots.awk), so the pictures follow the stage as it is.
#
# Usage: tools/screens/make.sh [sheets|menus|stage|acts|bars|all] [SIZE...]  (default: all, both sheet sizes)
#   menus: only the sheets' shots of the menu, kept in SHOTS=DIR for a later "stage";
#   stage: only the sheets' shots of the climb are taken again (after a change of the stage),
#          the menu's come from SHOTS.
# Needs the .NET SDK, ImageMagick (montage), sqlite3, awk, and a display: without DISPLAY it
# runs itself under xvfb-run on a screen large enough for the 1080x1920 window.
set -euo pipefail
cd "$(dirname "$0")/../.."
root="$PWD"
what="${1:-all}"
shift || true
sizes=("$@")
[ "${#sizes[@]}" -gt 0 ] || sizes=(540x960 1080x1920)

if [ -z "${DISPLAY:-}" ]; then
    exec xvfb-run -a -s "-screen 0 1920x2000x24" "$0" "$@"
fi

export MSBUILDDISABLENODEREUSE=1
dotnet build -c Release -v quiet -nologo src/HopTower.Desktop >/dev/null
game="$root/src/HopTower.Desktop/bin/Release/net10.0/HopTower.Desktop"
work="$(mktemp -d)"
shots="${SHOTS:-$work/shots}"
# kept when something failed, for its logs
trap 'if [ $? -eq 0 ]; then rm -rf "$work"; else echo "make.sh: the shots and logs are in $work" >&2; fi' EXIT

# spots: "act x y" for acts 1 to 10, then "goal x y"
mapfile -t spots < <(awk -f tools/screens/spots.awk assets/Stage/stage.txt)
spot() { local s="${spots[$(($1 - 1))]}"; echo "${s#* }"; }
goal="${spots[10]#goal }"

# a data folder with a climb in progress at X Y in ACT (57 jumps, 4 tombstones, 20:45 of play),
# from a save the game made once
seed() { # dir act x y [tombs]
    local dir="$1" act="$2" x="$3" y="$4" tombs="${5:-0}"
    if [ ! -f "$work/save/hoptower.db" ]; then
        "$game" --data-dir "$work/save" --window 540x960 --scene Stage --frames 3 >/dev/null 2>&1
        rm -rf "$work/save/runs" "$work/save/hoptower.log" "$work/save/hoptower.lock"
    fi
    mkdir -p "$dir"
    cp -r "$work/save/." "$dir/"
    mkdir -p "$dir/runs"
    sqlite3 "$dir/hoptower.db" <<SQL
UPDATE PlayerRecord SET PlayTime = 1245, JumpCount = 57, CemeteryCount = $tombs;
UPDATE StageGameRecord SET PositionX = $x, PositionY = $(awk "BEGIN { print $y + 0.05 }"), ActId = $act WHERE Name = 'Player';
SQL
    for _ in $(seq 1 "$tombs"); do
        sqlite3 "$dir/hoptower.db" "INSERT INTO StageCemetryRecord (GamerId, Name, PositionX, PositionY, ActId) VALUES (1, 'Player', $x, $y, $act);"
    done
}

# one screenshot: name lang size dir script frames [scene]. One window at a time: a second
# one would take the focus, and a window without it pauses.
shoot() {
    local name="$1" lang="$2" size="$3" dir="$4" script="$5" frames="$6" scene="${7:-Main}"
    mkdir -p "$dir"
    printf '%b' "$script" > "$dir/input.txt"
    if ! "$game" --data-dir "$dir" --language "$lang" --window "$size" --scene "$scene" --input-script "$dir/input.txt" \
        --frames "$frames" --screenshot "$shots/$size/$name-$lang.png" >"$dir/out.txt" 2>&1; then
        echo "make.sh: the shot $name ($lang, $size) failed; see $dir/hoptower.log" >&2
        cp "$dir/hoptower.log" "$work/failed-$name-$lang.log" 2>/dev/null || true
        return 1
    fi
}

tap() { printf '%s down %s %s\\n%s up %s %s\\n' "$1" "$2" "$3" "$(($1 + 1))" "$2" "$3"; }

# every shot of one window size, in the order of docs/screens.md, English then Korean
# (with "stage", only those of the climb)
sheet_shots() {
    local size="$1" part="$2"
    mkdir -p "$shots/$size"
    for lang in en ko; do
        local d="$work/$size/$lang"
        if [ "$part" != stage ]; then
        # the menu and its panels (canvas points from the top-left)
        shoot 01-menu "$lang" "$size" "$d/menu" "" 150
        shoot 02-options "$lang" "$size" "$d/options" "$(tap 40 290 1520)" 240
        shoot 03-stats "$lang" "$size" "$d/stats" "$(tap 40 790 1520)" 240
        shoot 04-splits "$lang" "$size" "$d/splits" "$(tap 40 790 1520)$(tap 150 540 1310)" 300
        shoot 05-services "$lang" "$size" "$d/services" "$(tap 40 290 1680)" 240
        shoot 06-credits "$lang" "$size" "$d/credits" "$(tap 40 790 1680)" 240
        shoot 07-controls "$lang" "$size" "$d/controls" "$(tap 40 290 1830)" 240
        shoot 08-loading "$lang" "$size" "$d/loading" "" 40 Stage
        fi
        if [ "$part" = menus ]; then continue; fi
        for act in 1 2 3 4 5 6 7 8 9 10; do
            local tombs=0
            if [ "$act" -eq 1 ] || [ "$act" -eq 6 ]; then tombs=4; fi
            # shellcheck disable=SC2046
            seed "$d/act$act" "$act" $(spot "$act") "$tombs"
            shoot "$(printf '%02d-act%02d' $((act + 8)) "$act")" "$lang" "$size" "$d/act$act" "$(tap 30 540 1000)" 420 Stage
        done
        # the stage's menu panel over play (act 3), the ending after the goal, and the start with the act's name
        seed "$d/pause" 3 $(spot 3)
        shoot 19-pause "$lang" "$size" "$d/pause" "$(tap 30 540 1000)400 key tab down\\n401 key tab up\\n" 460 Stage
        # shellcheck disable=SC2086
        seed "$d/ending" 10 $goal
        shoot 20-ending "$lang" "$size" "$d/ending" "$(tap 30 540 1000)" 1000 Stage
        shoot 21-banner "$lang" "$size" "$d/banner" "$(tap 30 540 1000)" 150 Stage
    done
}

montage_sheet() { # size out scale
    local size="$1" out="$2"
    local files=()
    for f in "$shots"/"$size"/*-en.png; do
        files+=("$f" "${f%-en.png}-ko.png")
    done
    if [ "${#files[@]}" -ne 42 ] || ! ls "${files[@]}" >/dev/null; then
        echo "make.sh: $size: ${#files[@]} of 42 shots" >&2
        exit 1
    fi
    # 256 colours (no dithering) keep the sheet small in the repository
    montage "${files[@]}" -tile 7x -geometry 180x320+3+3 -background '#0b0f1e' -dither None -colors 256 "PNG8:$out"
    echo "wrote $out (${#files[@]} tiles)"
}

if [ "$what" = menus ]; then
    for size in "${sizes[@]}"; do sheet_shots "$size" menus; done
fi

if [ "$what" = sheets ] || [ "$what" = stage ] || [ "$what" = all ]; then
    for size in "${sizes[@]}"; do
        sheet_shots "$size" "$what"
        montage_sheet "$size" "docs/screens-$size.png"
    done
fi

if [ "$what" = acts ] || [ "$what" = all ]; then
    mkdir -p "$shots/acts"
    for act in 1 2 3 4 5 6 7 8 9 10; do
        # shellcheck disable=SC2046
        seed "$work/acts/$act" "$act" $(spot "$act")
        shoot "$(printf '%02d' "$act")" en 540x960 "$work/acts/$act" "$(tap 30 540 1000)" 420 Stage
    done
    mv "$shots"/540x960/??-en.png "$shots/acts/" 2>/dev/null || true
    montage "$shots"/acts/*.png -tile 5x2 -geometry 270x480+6+6 -background '#0b0f1e' -dither None -colors 256 PNG8:docs/acts.png
    echo "wrote docs/acts.png"
fi

if [ "$what" = bars ] || [ "$what" = all ]; then
    # a run with three acts behind it, against a cleared best; the split display on
    d="$work/bars"
    # shellcheck disable=SC2046
    seed "$d" 4 $(spot 4) 0
    cat > "$d/runs/1.json" <<'JSON'
{"playId":1,"version":"1.0.0","cleared":false,"assisted":false,"clearTime":null,"splits":[null,150.2,331.5,512.8,null,null,null,null,null,null]}
JSON
    cat > "$d/runs/7.json" <<'JSON'
{"playId":7,"version":"1.0.0","cleared":true,"assisted":false,"clearTime":2000,"splits":[null,160,320,530,700,900,1100,1300,1500,1700]}
JSON
    echo '{"splitDisplay":true}' > "$d/race-options.json"
    sqlite3 "$d/hoptower.db" "UPDATE PlayerRecord SET PlayTime = 520, JumpCount = 212, CemeteryCount = 9;"
    shoot side-bars en 1920x1080 "$d" "$(tap 30 540 1000)" 420 Stage
    convert "$shots/1920x1080/side-bars-en.png" -resize 50% -dither None -colors 256 PNG8:docs/side-bars.png
    echo "wrote docs/side-bars.png"
fi
