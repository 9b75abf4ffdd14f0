#!/usr/bin/env bash
# Start-up of the published linux-x64 build against the build `dotnet run` makes and starts:
# each run opens the window, draws one frame and quits; the two take turns, so a busy machine
# slows both alike. Prints the median of each and their ratio.
#
#   bash bench/startup.sh [ROUNDS]      (default 11; needs a display: xvfb-run -a bash bench/startup.sh)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
rounds="${1:-11}"
[ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ] || { echo "startup.sh: needs a display (run it under xvfb-run -a)" >&2; exit 2; }

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
echo "startup.sh: building (dotnet run's Debug build, and the release)"
dotnet build "$root/src/HopTower.Desktop" -nologo -v:q >/dev/null
"$root/tools/release/package.sh" --out "$work/artifacts" linux-x64 >/dev/null
version="$(dotnet msbuild "$root/src/HopTower.Desktop" -nologo -getProperty:Version)"
published="$work/artifacts/HopTower-$version-linux-x64/HopTower"
debug="$root/src/HopTower.Desktop/bin/Debug/net10.0/HopTower.Desktop"

# ms of one run: one frame in the window, then quit
one() { # data-folder program...
    local data="$1"; shift
    local s e
    s=$(date +%s%N)
    "$@" --frames 1 --data-dir "$data" >/dev/null 2>&1 || { echo "startup.sh: '$*' failed" >&2; exit 1; }
    e=$(date +%s%N)
    echo $(((e - s) / 1000000))
}
median() { sort -n | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)] }'; }

# a first run of each installs its save folder and warms the disk cache
one "$work/d1" "$debug" >/dev/null
one "$work/d2" "$published" >/dev/null
one "$work/d3" dotnet run --no-build --project "$root/src/HopTower.Desktop" -- >/dev/null
: > "$work/debug"; : > "$work/published"; : > "$work/run"
for _ in $(seq "$rounds"); do
    one "$work/d1" "$debug" >> "$work/debug"
    one "$work/d2" "$published" >> "$work/published"
    one "$work/d3" dotnet run --no-build --project "$root/src/HopTower.Desktop" -- >> "$work/run"
done
d=$(median < "$work/debug"); p=$(median < "$work/published"); r=$(median < "$work/run")
printf 'start-up to the first frame and out, median of %d runs each:\n' "$rounds"
printf '  dotnet run --no-build (the CLI, then the Debug build)  %5d ms\n' "$r"
printf '  the Debug build that dotnet run starts                  %5d ms\n' "$d"
printf '  published linux-x64 (self-contained, ReadyToRun)        %5d ms\n' "$p"
awk -v p="$p" -v d="$d" -v r="$r" 'BEGIN { printf "  published / Debug build: %.2f;  published / dotnet run: %.2f\n", p / d, p / r }'
