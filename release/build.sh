#!/usr/bin/env bash
# Builds a release archive a player downloads, unpacks and runs, with no .NET installed:
#   bash release/build.sh RID [readytorun|jit|composite]
# RID is linux-x64, win-x64, osx-x64 or osx-arm64. The game is published self-contained (the runtime and the window
# library's native part come with it) and packed as artifacts/rampart-rover-VERSION-RID.tar.gz (.zip for Windows),
# VERSION read from the executable's project file. The second word picks how the code is compiled: ReadyToRun (the
# default: compiled ahead, so the game starts sooner), jit (compiled as it runs) or composite (ReadyToRun with the
# runtime compiled in one piece with the game).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(dirname "$here")"
project="$root/src/Rampart.Desktop/Rampart.Desktop.csproj"
rid="${1:-}"
mode="${2:-readytorun}"
case "$rid" in
  linux-x64 | osx-x64 | osx-arm64) exe=rampart-rover; source_exe=Rampart.Desktop ;;
  win-x64) exe=rampart-rover.exe; source_exe=Rampart.Desktop.exe ;;
  *) echo "usage: bash release/build.sh RID [readytorun|jit|composite], RID one of linux-x64 win-x64 osx-x64 osx-arm64 (got '${rid}')" >&2; exit 2 ;;
esac
case "$mode" in
  readytorun) compile=(-p:PublishReadyToRun=true) ;;
  jit) compile=(-p:PublishReadyToRun=false) ;;
  composite) compile=(-p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true) ;;
  *) echo "release: unknown way to compile '$mode' (readytorun, jit or composite)" >&2; exit 2 ;;
esac
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version="$(dotnet msbuild "$project" -getProperty:Version | tr -d '[:space:]')"
if [[ ! "$version" =~ ^[0-9A-Za-z.+-]+$ ]]; then
  echo "release: the project file gives no usable version ('$version')" >&2
  exit 1
fi
name="rampart-rover-$version-$rid"
artifacts="$root/artifacts"
work="$artifacts/work/$name"
stage="$work/$name"
rm -rf "$work"
mkdir -p "$stage"

# A build left from another way of compiling is not reused: its ReadyToRun code would come along unasked.
rm -rf "$root"/src/*/obj/Release/net10.0/"$rid" "$root"/src/*/bin/Release/net10.0/"$rid"
log="$work/publish.log"
echo "release: publishing $name ($mode)"
if ! dotnet publish "$project" -c Release -r "$rid" --self-contained "${compile[@]}" \
    -p:DebugType=embedded -p:SatelliteResourceLanguages=en -o "$stage" >"$log" 2>&1; then
  # A runtime pack the package source does not have is said in one line; anything else shows the build's own errors.
  if grep -qE "NU1101|NU1102|NETSDK1112|NETSDK1094|NETSDK1083" "$log"; then
    missing="$(grep -oE "(Microsoft\.[A-Za-z.]+\.(Runtime|Crossgen2)[A-Za-z.]*\.[a-z0-9-]+|NETSDK1112[^[]*|NETSDK1094[^[]*)" "$log" | sort -u | head -3 | paste -sd ';' -)"
    echo "release: $rid: no archive: what a self-contained build for $rid needs cannot be had from the package source (${missing:-see $log})" >&2
  else
    grep -E "error|Error" "$log" | sort -u | head -20 >&2
    echo "release: $rid: the build failed; the whole output is in $log" >&2
  fi
  exit 1
fi

# The player's names: the executable, a README for players and the licence; on Linux a desktop entry and the icon.
mv "$stage/$source_exe" "$stage/$exe"
sed "s/@VERSION@/$version/g" "$here/README-player.txt" >"$stage/README.txt"
cp "$root/LICENSE" "$stage/LICENSE.txt"
# The notices: the list above, then the licence texts as the packages themselves carry them.
packages="$(dotnet nuget locals global-packages -l | sed 's/^global-packages: *//')"
{
  cat "$here/THIRD-PARTY-NOTICES.txt"
  for text in "microsoft.netcore.app.runtime.$rid"/*/LICENSE.TXT "microsoft.netcore.app.runtime.$rid"/*/THIRD-PARTY-NOTICES.TXT \
      jitter2/*/LICENSE jitter2/*/THIRD-PARTY-NOTICES.txt; do
    for file in "$packages"/$text; do
      [ -f "$file" ] || continue
      printf '\n\n==== %s ====\n\n' "$(echo "$text" | cut -d/ -f1)/$(basename "$file")"
      cat "$file"
    done
  done
} >"$stage/THIRD-PARTY-NOTICES.txt"
if [[ "$rid" == linux-* ]]; then
  sed "s/@VERSION@/$version/g" "$here/rampart-rover.desktop" >"$stage/rampart-rover.desktop"
  cp "$here/rampart-rover.png" "$stage/rampart-rover.png"
  install -m 755 "$here/add-to-menu.sh" "$stage/add-to-menu.sh"
fi
chmod 755 "$stage/$exe"

cd "$work"
if [[ "$rid" == win-* ]]; then
  archive="$artifacts/$name.zip"
  rm -f "$archive"
  zip -qr -X "$archive" "$name"
else
  archive="$artifacts/$name.tar.gz"
  tar --sort=name --owner=0 --group=0 --numeric-owner -czf "$archive" "$name"
fi
echo "release: $archive ($(du -h "$archive" | cut -f1), $(du -sh "$stage" | cut -f1) unpacked)"
