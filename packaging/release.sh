#!/usr/bin/env bash
# Makes the release archives a player downloads:
#
#   bash packaging/release.sh              # artifacts/release/Zelvar-<version>-linux-x64.tar.gz and -win-x64.zip
#   bash packaging/release.sh linux-x64    # only the Linux archive (what CI starts)
#
# Each is a self-contained, ReadyToRun publish (src/Zelvar/Properties/PublishProfiles/<rid>.pubxml)
# with content/, LICENSE, THIRD-PARTY-NOTICES.txt and the players' README.txt; the Linux archive adds
# the start script, the desktop entry, the icons and the AppStream metainfo. The version is the one in
# Directory.Build.props; the build writes the commit into the informational version.
#
# Settings (environment): ZELVAR_RELEASE_URL, the web address the release is published under
# (the metainfo's screenshots are expected at <url>/<version>/screenshots/); ZELVAR_RELEASE_OUT, the
# output folder; ZELVAR_RELEASE_SCREENSHOTS=0 skips the screenshots (CI). Needs the .NET SDK, tar and
# gzip; zip (or python3) for the Windows archive; xvfb-run
# and Mesa for the screenshots (skipped with a warning where they are missing).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=${ZELVAR_RELEASE_OUT:-$root/artifacts/release}
url=${ZELVAR_RELEASE_URL:-https://zelvar.org/releases}
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64)
project=$root/src/Zelvar/Zelvar.csproj

version=$(dotnet msbuild "$project" -nologo -getProperty:Version)
[ -n "$version" ] || { echo "release: no <Version> in the project" >&2; exit 1; }
echo "release: Zelvar $version (${rids[*]})"
mkdir -p "$out"
stage=$(mktemp -d "${TMPDIR:-/tmp}/zelvar-release.XXXXXX")
trap 'rm -rf "$stage"' EXIT

# The .NET runtime's licence and notices, from the runtime package this publish used.
runtime_notices() {
  local dir=$1 rid=$2 pack ver packages
  ver=$(grep -o "\"runtimepack.Microsoft.NETCore.App.Runtime.$rid/[^\"]*\"" "$dir/Zelvar.deps.json" | head -1 | sed 's|.*/||; s|"||g')
  packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')
  pack=$packages/microsoft.netcore.app.runtime.$rid/$ver
  for f in LICENSE.TXT THIRD-PARTY-NOTICES.TXT; do
    [ -f "$pack/$f" ] || { echo "release: $pack/$f is missing" >&2; exit 1; }
  done
  printf '\n\n----- .NET runtime %s: LICENSE.TXT -----\n\n' "$ver"
  cat "$pack/LICENSE.TXT"
  printf '\n\n----- .NET runtime %s: THIRD-PARTY-NOTICES.TXT -----\n\n' "$ver"
  cat "$pack/THIRD-PARTY-NOTICES.TXT"
}

# The players' documents, in every archive.
documents() {
  local dir=$1 rid=$2
  sed "s/@VERSION@/$version/" "$root/packaging/README.txt" > "$dir/README.txt"
  cp "$root/LICENSE" "$dir/LICENSE"
  { cat "$root/THIRD-PARTY-NOTICES.txt"; runtime_notices "$dir" "$rid"; } > "$dir/THIRD-PARTY-NOTICES.txt"
}

# Screenshots of the published game for the metainfo, in artifacts/release/screenshots-<version>/.
screenshots() {
  local dir=$1 shots=$out/screenshots-$version data
  if [ "${ZELVAR_RELEASE_SCREENSHOTS:-1}" = 0 ]; then return; fi
  rm -rf "$shots"; mkdir -p "$shots"
  if ! command -v xvfb-run >/dev/null 2>&1; then
    echo "release: warning: no xvfb-run, no screenshots taken" >&2
    return
  fi
  data=$(mktemp -d)
  # The title as a returning player sees it: the first start's notice agreed to.
  printf '3.5 click PublisherCanvas/Splash/policy/Box/B_Agree\n' > "$data/agree.txt"
  local name
  for name in title office-left camera-3-student door-left-lit-student; do
    local -a stage_args=(--script "$data/agree.txt")
    [ "$name" = title ] || stage_args=(--stage "$name")
    xvfb-run -a -s "-screen 0 1280x720x24" "$dir/Zelvar" --data-dir "$data" "${stage_args[@]}" \
      --frames 400 --screenshot "$shots/$name.png" >/dev/null 2>&1 \
      || echo "release: warning: the screenshot $name failed" >&2
  done
  rm -rf "$data"
}

metainfo_screenshots() {
  local base=$url/$version/screenshots
  local -A caption=(
    [title]="The title screen"
    [office-left]="The office at midnight, looking towards the left door"
    [camera-3-student]="A student on the security cameras"
    [door-left-lit-student]="Someone waiting at the lit left door"
  )
  local first=1 name
  for name in title office-left camera-3-student door-left-lit-student; do
    if [ $first = 1 ]; then printf '<screenshot type="default">'; first=0; else printf ' <screenshot>'; fi
    printf '<caption>%s</caption><image type="source" width="1280" height="720">%s/%s.png</image></screenshot>' "${caption[$name]}" "$base" "$name"
  done
}

linux_files() {
  local dir=$1
  install -m 755 "$root/packaging/linux/zelvar" "$dir/zelvar"
  install -D -m 644 "$root/packaging/linux/zelvar.desktop" "$dir/share/applications/zelvar.desktop"
  for png in "$root"/content/Image/AppIcon/*.png; do
    local n; n=$(basename "$png" .png)
    install -D -m 644 "$png" "$dir/share/icons/hicolor/${n}x${n}/apps/zelvar.png"
  done
  local shots; shots=$(metainfo_screenshots)
  mkdir -p "$dir/share/metainfo"
  shots=${shots//&/\\&}; shots=${shots//|/\\|}
  sed -e "s|@SCREENSHOTS@|$shots|" -e "s|@VERSION@|$version|" -e "s|@DATE@|$(date -u +%Y-%m-%d)|" \
    "$root/packaging/linux/zelvar.metainfo.xml" > "$dir/share/metainfo/org.zelvar.zelvar.metainfo.xml"
}

check_contents() {
  local dir=$1 bad
  bad=$(find "$dir" \( -name '*.pdb' -o -iname '*Tests*' -o -iname '*Bench*.dll' -o -name '*.xml' ! -path '*/share/metainfo/*' \) -print)
  if [ -n "$bad" ]; then
    echo "release: files that must not ship:" >&2; echo "$bad" >&2; exit 1
  fi
  [ -d "$dir/content" ] || { echo "release: no content/ in $dir" >&2; exit 1; }
}

for rid in "${rids[@]}"; do
  case $rid in linux-x64|win-x64) ;; *) echo "release: unknown runtime $rid (linux-x64 or win-x64)" >&2; exit 2;; esac
  name=Zelvar-$version-$rid
  dir=$stage/$name
  echo "release: publishing $rid"
  dotnet publish "$project" -nologo -v:q -p:PublishProfile="$rid" -p:PublishDir="$dir/" >"$stage/publish-$rid.log" 2>&1 \
    || { cat "$stage/publish-$rid.log" >&2; exit 1; }
  documents "$dir" "$rid"
  if [ "$rid" = linux-x64 ]; then
    linux_files "$dir"
    check_contents "$dir"
    screenshots "$dir"
    archive=$out/$name.tar.gz
    rm -f "$archive"
    tar -C "$stage" --sort=name --owner=0 --group=0 --numeric-owner -cf - "$name" | gzip -9n > "$archive"
  else
    check_contents "$dir"
    archive=$out/$name.zip
    rm -f "$archive"
    if command -v zip >/dev/null 2>&1; then
      (cd "$stage" && zip -qr -9 -X "$archive" "$name")
    else
      (cd "$stage" && python3 -m zipfile -c "$archive" "$name")
    fi
  fi
  echo "release: $archive ($(du -h "$archive" | cut -f1), $(find "$dir" -type f | wc -l) files)"
done
