#!/usr/bin/env bash
# Self-contained builds a user can run with nothing to install: the program, the .NET runtime,
# its resources and the shipped content, compiled ahead (ReadyToRun) for a quicker start, and
# each packed the way its system installs programs.
# Usage: scripts/publish.sh [--smoke] [RID ...]   (default: linux-x64 win-x64 osx-arm64)
#   artifacts/publish/RID/kelvaro/            the folder to run from (kelvaro, or kelvaro.exe on Windows)
#   Linux:   artifacts/publish/kelvaro_VERSION_ARCH.deb   the Debian/Ubuntu package (menu entry, icons, AppStream)
#            artifacts/publish/kelvaro-RID.tar.gz         the folder, for any Linux (its install.sh adds the menu entry)
#   Windows: artifacts/publish/kelvaro-RID.zip            the folder; kelvaro.exe carries the icon and version
#   macOS:   artifacts/publish/kelvaro-RID.zip            Kelvaro.app (not notarised)
#   --smoke: no archives; then runs the builds: linux-x64 once headless until the home screen opens, and
#            its .deb installed into a temporary folder and started from the menu entry's command in a
#            window until the home screen opens; win-x64 under Wine (wine64) headless until the home
#            screen opens and in a window through the first level. Windows need a display or xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
smoke=0
rids=()
for a in "$@"; do
  case "$a" in
    --smoke) smoke=1 ;;
    -h|--help) sed -n 2,15p "$0"; exit 0 ;;
    -*) echo "publish.sh: unknown option $a" >&2; exit 2 ;;
    *) rids+=("$a") ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

id=app.kelvaro.Kelvaro
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Kelvaro/Kelvaro.csproj | head -1)
out=artifacts/publish
mkdir -p "$out"

# the icons, from the application's own logo, once for every package
tool() { dotnet run --project packaging/tool -c Release -v q -- "$@"; }
icons="$out/icons"
rm -rf "$icons"
tool icons src/Kelvaro/Resources/Kit/Home/logo.png "$icons" "$id" >/dev/null

archive_zip() { # dir name zipfile
  local zipfile; zipfile="$(realpath -m "$3")"
  rm -f "$zipfile"
  if command -v zip >/dev/null 2>&1; then (cd "$1" && zip -qry "$zipfile" "$2")
  elif command -v python3 >/dev/null 2>&1; then (cd "$1" && python3 -m zipfile -c "$zipfile" "$2")
  else echo "publish.sh: no zip or python3: $2 is left as a folder in $1"; fi
}

linux_share() { # target share folder
  local share=$1
  mkdir -p "$share/applications" "$share/metainfo" "$share/icons"
  cp packaging/linux/$id.desktop "$share/applications/"
  sed "s/@VERSION@/$version/; s/@DATE@/$(date -u +%F)/" packaging/linux/$id.metainfo.xml > "$share/metainfo/$id.metainfo.xml"
  cp -R "$icons/hicolor" "$share/icons/"
}

deb() { # rid folder -> path of the .deb
  local rid=$1 dir=$2 arch
  case "$rid" in linux-x64) arch=amd64 ;; linux-arm64) arch=arm64 ;; *) echo "publish.sh: no Debian package for $rid" >&2; return 1 ;; esac
  local root; root="$(mktemp -d)"
  mkdir -p "$root/DEBIAN" "$root/usr/lib" "$root/usr/bin" "$root/usr/share/doc/kelvaro"
  cp -R "$dir" "$root/usr/lib/kelvaro"
  rm -rf "$root/usr/lib/kelvaro/share" "$root/usr/lib/kelvaro/install.sh"
  install -m 755 packaging/linux/kelvaro.sh "$root/usr/bin/kelvaro"
  linux_share "$root/usr/share"
  printf 'Kelvaro %s\nThe program and the .NET runtime it carries; see https://kelvaro.app\n' "$version" > "$root/usr/share/doc/kelvaro/README"
  cat > "$root/DEBIAN/control" <<EOF
Package: kelvaro
Version: $version
Architecture: $arch
Maintainer: Kelvaro <support@kelvaro.app>
Installed-Size: $(du -sk "$root/usr" | cut -f1)
Depends: libc6, libgcc-s1, libstdc++6, zlib1g, libgl1, libx11-6, libxrandr2, libxinerama1, libxcursor1, libxi6, libicu72 | libicu74 | libicu76 | libicu77 | libicu78
Recommends: libasound2 | libasound2t64, libgl1-mesa-dri
Section: education
Priority: optional
Homepage: https://kelvaro.app
Description: learn to recognise, say and write Chinese characters
 Kelvaro teaches young children to recognise, say and write Chinese
 characters: books of real characters with stroke-order tracing, spoken
 words in Cantonese and Putonghua, word games, tests and quizzes, rewards,
 profiles for several children and a parents' area.
EOF
  local file="$out/kelvaro_${version}_${arch}.deb"
  # quick compression for the test command's own run, the smaller one for a download
  dpkg-deb --root-owner-group -Z"$([ "$smoke" = 1 ] && echo gzip || echo xz)" -z"$([ "$smoke" = 1 ] && echo 1 || echo 6)" --build "$root" "$file" >/dev/null
  rm -rf "$root"
  echo "$file"
}

for rid in "${rids[@]}"; do
  dir="$out/$rid"
  rm -rf "$dir"
  echo "publish.sh: $rid"
  dotnet publish src/Kelvaro -c Release -r "$rid" -o "$dir/kelvaro" -v quiet -nologo
  rm -f "$dir/kelvaro/"*.pdb
  [ -f "$dir/kelvaro/Assets/Assets.zip" ] || { echo "publish.sh: $rid has no shipped content" >&2; exit 1; }
  [ -d "$dir/kelvaro/Resources" ] || { echo "publish.sh: $rid has no resources" >&2; exit 1; }
  case "$rid" in
    linux-*)
      linux_share "$dir/kelvaro/share"
      install -m 755 packaging/linux/install.sh "$dir/kelvaro/install.sh"
      if command -v dpkg-deb >/dev/null 2>&1; then debfile=$(deb "$rid" "$dir/kelvaro"); echo "publish.sh: $rid -> $debfile ($(du -h "$debfile" | cut -f1))"
      else echo "publish.sh: no dpkg-deb: no Debian package for $rid"; fi
      [ "$smoke" = 1 ] || tar -C "$dir" -czf "$out/kelvaro-$rid.tar.gz" kelvaro ;;
    win-*)
      tool windows-resources "$dir/kelvaro/kelvaro.exe" "$icons/$id.ico" "$version" Kelvaro "Kelvaro: Chinese characters for young children"
      [ "$smoke" = 1 ] || archive_zip "$dir" kelvaro "$out/kelvaro-$rid.zip" ;;
    osx-*)
      app="$dir/Kelvaro.app/Contents"
      mkdir -p "$app/Resources"
      mv "$dir/kelvaro" "$app/MacOS"
      cp "$icons/$id.icns" "$app/Resources/kelvaro.icns"
      sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$app/Info.plist"
      printf 'APPL????' > "$app/PkgInfo"
      [ "$smoke" = 1 ] || archive_zip "$dir" Kelvaro.app "$out/kelvaro-$rid.zip" ;;
  esac
  echo "publish.sh: $rid -> $dir ($(du -sh "$dir" | cut -f1))"
done

[ "$smoke" = 1 ] || exit 0
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
# each run ends as soon as its script has (Home opened, or the first level played); no server is asked
echo '{"waitScene": "Home", "timeout": 60}' > "$work/home.jsonl"
cp packaging/windows/first-level.jsonl "$work/first-level.jsonl"
run_to() { # what script log, then the command; the script's last step done is the proof
  local what=$1 script=$2 log=$3; shift 3
  if "$@" --splash-time 0 --automate "$script" --server-url http://127.0.0.1:9/Kelvaro \
       --data-dir "$work/data-${log##*/}" --cache-dir "$work/cache-${log##*/}" --log "$log" >"$work/out.txt" 2>&1 \
     && grep -q "automation: finished" "$work/out.txt" "$log"; then
    echo "publish.sh: $what"
  else
    echo "publish.sh: failed: $what" >&2
    grep -h "automation: failed\|ERROR\|Fatal\|exception" "$work/out.txt" "$log" 2>/dev/null | head -20 >&2
    grep -v "^http: \|^WARN http: \|^www:" "$work/out.txt" 2>/dev/null | tail -30 >&2
    exit 1
  fi
}
on_screen() { # runs the command on this display, or a virtual one
  if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1366x1024x24" "$@"; fi
}
have_screen() { [ -n "${DISPLAY:-}" ] || command -v xvfb-run >/dev/null 2>&1; }

smoke_linux() {
  local rid=$1 exe="$out/$1/kelvaro/kelvaro"
  # no .NET on the path: the build must carry its own runtime
  run_to "the $rid build ran headless to the home screen" "$work/home.jsonl" "$work/log-headless.txt" \
    env -u DOTNET_ROOT PATH=/usr/bin:/bin "$exe" --headless

  # the package as a user gets it: installed, found in the menu, started from there
  local debfile root="$work/root"
  debfile=$(ls "$out"/kelvaro_"$version"_*.deb | head -1)
  dpkg-deb -x "$debfile" "$root"
  local entry="$root/usr/share/applications/$id.desktop" meta="$root/usr/share/metainfo/$id.metainfo.xml"
  if command -v desktop-file-validate >/dev/null 2>&1; then desktop-file-validate "$entry"; else echo "publish.sh: no desktop-file-validate: the menu entry was not checked"; fi
  if command -v appstreamcli >/dev/null 2>&1; then
    appstreamcli validate --no-net "$meta" >"$work/appstream.txt" 2>&1 || { cat "$work/appstream.txt" >&2; exit 1; }
  else echo "publish.sh: no appstreamcli: the AppStream metadata was not checked"; fi
  for s in 16 24 32 48 64 128 256 512; do [ -f "$root/usr/share/icons/hicolor/${s}x$s/apps/$id.png" ] || { echo "publish.sh: no ${s}px icon" >&2; exit 1; }; done
  # the entry's command (field codes such as %U dropped), found where the package put it on the PATH
  local cmd
  read -r -a cmd <<<"$(sed -n 's/^Exec=//p' "$entry" | sed 's/ *%[A-Za-z]//g')"
  cmd[0]="$root/usr/bin/${cmd[0]}"
  [ -x "${cmd[0]}" ] || { echo "publish.sh: the menu entry's command ${cmd[0]} is not installed" >&2; exit 1; }
  if have_screen; then
    run_to "the installed $debfile started from its menu entry to the home screen in a window" "$work/home.jsonl" "$work/log-menu.txt" \
      on_screen env -u DOTNET_ROOT PATH=/usr/bin:/bin "${cmd[@]}"
    grep -q "host: window" "$work/log-menu.txt" || { echo "publish.sh: the menu entry's command opened no window" >&2; exit 1; }
  else echo "publish.sh: no display and no xvfb-run: the installed package was not started in a window"; fi
}

smoke_windows() {
  local rid=$1 wine
  wine=$(command -v wine64 || ls /usr/lib/wine/wine64 2>/dev/null || true)
  if [ -z "$wine" ] || ! have_screen; then echo "publish.sh: no wine64 or no screen: the $rid build was not run"; return 0; fi
  local exe; exe="$(realpath "$out/$rid/kelvaro/kelvaro.exe")"
  tool show-resources "$exe" >"$work/resources.txt"
  for t in 3 14 16; do grep -q "^type $t " "$work/resources.txt" || { echo "publish.sh: kelvaro.exe has no icon or version (resource type $t)" >&2; exit 1; }; done
  # Wine's own temporary files and its server stay in the work folder, and the server is stopped after
  mkdir -p "$work/wine-tmp"
  local tmp=${TMPDIR-}
  export WINEPREFIX="$work/wine" WINEDEBUG=-all TMPDIR="$work/wine-tmp"
  # Wine does not give .NET the double-mapped memory its write-xor-execute guard uses: the runtime
  # dies in a finalizer shortly after start with it on (Windows itself needs no such setting)
  export DOTNET_EnableWriteXorExecute=0
  # each run stops the prefix's server (and the desktop process it keeps) while its screen is still there
  export WINESERVER; WINESERVER="$(command -v wineserver || echo /usr/lib/wine/wineserver64)"
  local in_wine=(bash -c '"$0" "$@"; rc=$?; "$WINESERVER" -k 2>/dev/null; "$WINESERVER" -w 2>/dev/null; exit $rc' "$wine" "$exe")
  # headless to Home; the level in a window, where frames take real time as the script's waits assume
  # (headless under Wine the game clock races far ahead of the background loads: about one run in ten
  # then finds the level's last page not ready)
  run_to "the $rid build ran under Wine headless to the home screen" "$work/home.jsonl" "$work/log-wine-headless.txt" \
    on_screen "${in_wine[@]}" --headless
  run_to "the $rid build ran under Wine in a window through the first level" "$work/first-level.jsonl" "$work/log-wine-window.txt" \
    on_screen "${in_wine[@]}" --size 1024x768
  grep -q "host: window" "$work/log-wine-window.txt" || { echo "publish.sh: no window under Wine" >&2; exit 1; }
  unset WINEPREFIX WINEDEBUG WINESERVER DOTNET_EnableWriteXorExecute
  if [ -n "$tmp" ]; then export TMPDIR="$tmp"; else unset TMPDIR; fi
}

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64) smoke_linux "$rid" ;;
    win-x64) smoke_windows "$rid" ;;
    *) echo "publish.sh: $rid is built, not run here" ;;
  esac
done
