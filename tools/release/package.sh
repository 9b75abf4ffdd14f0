#!/usr/bin/env bash
# Builds the self-contained game for each system and packs it as a versioned archive:
#   artifacts/HopTower-VERSION-linux-x64.tar.gz, -win-x64.zip, -osx-x64.tar.gz, -osx-arm64.tar.gz
# beside the unpacked folder of each. The version is the one in src/HopTower.Desktop's project file.
#
#   tools/release/package.sh [--out DIR] [RID ...]     (default: every system, into artifacts/)
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
project="$root/src/HopTower.Desktop"
packaging="$project/Packaging"
out="$root/artifacts"
all=(linux-x64 win-x64 osx-x64 osx-arm64)
rids=()

usage() { sed -n '2,6p' "$0" | sed 's/^# \{0,1\}//'; }
while [ $# -gt 0 ]; do
    case "$1" in
        --out) [ $# -ge 2 ] || { echo "package.sh: --out needs a folder" >&2; exit 2; }; out="$2"; shift 2 ;;
        -h|--help) usage; exit 0 ;;
        -*) echo "package.sh: unknown option '$1'" >&2; usage >&2; exit 2 ;;
        *) rids+=("$1"); shift ;;
    esac
done
[ ${#rids[@]} -gt 0 ] || rids=("${all[@]}")
for rid in "${rids[@]}"; do
    [ -f "$project/Properties/PublishProfiles/$rid.pubxml" ] ||
        { echo "package.sh: no publish profile for '$rid' (known: ${all[*]})" >&2; exit 2; }
done
command -v dotnet >/dev/null || { echo "package.sh: the .NET SDK (dotnet) is needed to build" >&2; exit 1; }
case " ${rids[*]} " in *" win-"*) command -v zip >/dev/null || { echo "package.sh: 'zip' is needed for the Windows archive" >&2; exit 1; } ;; esac

version="$(dotnet msbuild "$project" -nologo -getProperty:Version)"
[ -n "$version" ] || { echo "package.sh: no Version in $project" >&2; exit 1; }
mkdir -p "$out"
out="$(cd "$out" && pwd)"
# Archives of the same sources come out the same: fixed order, owner and time stamps.
stamp="$(git -C "$root" log -1 --format=%ct 2>/dev/null || date +%s)"

pack_tar() { # folder-name
    tar -C "$out" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -cf - "$1" | gzip -n > "$out/$1.tar.gz"
}
pack_zip() { # folder-name
    find "$out/$1" -exec touch -h -d "@$stamp" {} +
    (cd "$out" && rm -f "$1.zip" && find "$1" -print | LC_ALL=C sort | zip -q -X "$1.zip" -@)
}

folder_of() { echo "$out/HopTower-$version-$1"; }
bin_of() { case "$1" in osx-*) echo "$(folder_of "$1")/HopTower.app/Contents/MacOS" ;; *) folder_of "$1" ;; esac; }

# One restore for every system, the game's libraries built once, then the systems side by side.
list="$(IFS=";"; echo "${rids[*]}")"
common=(-nologo -v:q -p:Configuration=Release "-p:RuntimeIdentifiers=\"$list\"")  # quoted: a list
echo "package.sh: restoring and building for ${rids[*]}"
dotnet restore "$project" "${common[@]}" -p:SelfContained=true -p:PublishReadyToRun=true
dotnet build "$root/src/HopTower/HopTower.csproj" "${common[@]}" --no-restore
logs="$(mktemp -d)"
trap 'rm -rf "$logs"' EXIT
pids=()
for rid in "${rids[@]}"; do
    rm -rf "$(folder_of "$rid")" "$(folder_of "$rid").tar.gz" "$(folder_of "$rid").zip"
    dotnet publish "$project" "${common[@]}" --no-restore -p:BuildProjectReferences=false \
        -p:PublishProfile="$rid" -p:PublishDir="$(bin_of "$rid")/" > "$logs/$rid.log" 2>&1 &
    pids+=($!)
done
failed=0
for k in "${!rids[@]}"; do
    if ! wait "${pids[$k]}"; then
        echo "package.sh: publishing ${rids[$k]} failed:" >&2
        cat "$logs/${rids[$k]}.log" >&2
        failed=1
    fi
done
[ "$failed" -eq 0 ] || exit 1

for rid in "${rids[@]}"; do
    name="HopTower-$version-$rid"
    folder="$(folder_of "$rid")"
    bin="$(bin_of "$rid")"
    # The player starts "HopTower"; the program's own files keep their names.
    case "$rid" in
        win-*) mv "$bin/HopTower.Desktop.exe" "$bin/HopTower.exe" ;;
        *) mv "$bin/HopTower.Desktop" "$bin/HopTower" ;;
    esac
    sed "s/@VERSION@/$version/g" "$packaging/README.txt" > "$folder/README.txt"
    cp "$packaging/THIRD-PARTY-NOTICES.txt" "$folder/THIRD-PARTY-NOTICES.txt"
    case "$rid" in
        linux-*)
            cp "$packaging/hoptower.desktop" "$folder/hoptower.desktop"
            cp "$root/assets/Art/Icon/icon.png" "$folder/hoptower.png"
            ;;
        osx-*)
            contents="$folder/HopTower.app/Contents"
            mkdir -p "$contents/Resources"
            sed "s/@VERSION@/$version/g" "$packaging/Info.plist" > "$contents/Info.plist"
            printf 'APPL????' > "$contents/PkgInfo"
            cp "$packaging/HopTower.icns" "$contents/Resources/HopTower.icns"
            ;;
    esac
done

# Packing is the slow part: every archive at once.
pids=()
for rid in "${rids[@]}"; do
    case "$rid" in
        win-*) pack_zip "HopTower-$version-$rid" & ;;
        *) pack_tar "HopTower-$version-$rid" & ;;
    esac
    pids+=($!)
done
for pid in "${pids[@]}"; do wait "$pid" || { echo "package.sh: packing an archive failed" >&2; exit 1; }; done

echo "package.sh: HopTower $version"
for rid in "${rids[@]}"; do
    for f in "$out/HopTower-$version-$rid".{tar.gz,zip}; do
        if [ -f "$f" ]; then
            printf '  %-44s %6s MB\n' "$(basename "$f")" "$(awk -v b="$(stat -c %s "$f")" 'BEGIN { printf "%.1f", b / 1048576 }')"
        fi
    done
done
