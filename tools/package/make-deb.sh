#!/usr/bin/env bash
# Makes the Debian package of the app (amd64): the self-contained release build of desktop/ under /opt/nubiro with
# its resources, fonts, the local backend and its content beside it, the launcher /usr/bin/nubiro, the menu entry,
# the icon, and the licences of what it carries under /usr/share/doc/nubiro. Prints the package's files and size.
#
#   bash tools/package/make-deb.sh [OUTPUT_FOLDER]     (default: artifacts/package in the repository)
#
# Needs the .NET SDK, dpkg-deb and jq. The build goes to OUTPUT_FOLDER/build, never to the projects' bin/ and obj/,
# so a run of the app or of the tests beside it reads the same files as before.
set -euo pipefail

repo=$(cd "$(dirname "$0")/../.." && pwd)
here="$repo/tools/package"
out=$(mkdir -p "${1:-$repo/artifacts/package}" && cd "${1:-$repo/artifacts/package}" && pwd)
publish="$out/publish"
root="$out/root"

for tool in dotnet dpkg-deb jq; do
  command -v "$tool" >/dev/null || { echo "make-deb: $tool is needed" >&2; exit 1; }
done

echo "make-deb: publishing desktop/ (Release, linux-x64, self-contained, ReadyToRun) into $publish"
rm -rf "$publish"
DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 dotnet publish "$repo/desktop/Nubiro.Desktop.csproj" -c Release -r linux-x64 \
  --self-contained true \
  --artifacts-path "$out/build" -o "$publish" -v:minimal -nologo
for f in Nubiro.Desktop resources/Fonts/DejaVuSans.ttf resources/Nubiro/NubiroSettings.json content libraylib.so; do
  [ -e "$publish/$f" ] || { echo "make-deb: the build has no $f" >&2; exit 1; }
done

deps="$publish/Nubiro.Desktop.deps.json"
version=$(jq -r '.libraries | to_entries[] | select(.key | startswith("Nubiro.Desktop/")) | .key | sub("^[^/]*/"; "")' "$deps")
package="$out/nubiro_${version}_amd64.deb"

rm -rf "$root"
mkdir -p "$root/DEBIAN" "$root/opt/nubiro" "$root/usr/bin" "$root/usr/share/applications" "$root/usr/share/icons" "$root/usr/share/doc/nubiro"
cp -a "$publish/." "$root/opt/nubiro/"

cat > "$root/usr/bin/nubiro" <<'EOF'
#!/bin/sh
# The app finds its resources and the local backend's content beside its executable.
exec /opt/nubiro/Nubiro.Desktop "$@"
EOF

cat > "$root/usr/share/applications/nubiro.desktop" <<'EOF'
[Desktop Entry]
Type=Application
Name=Nubiro
GenericName=Jigsaw puzzles
Comment=Jigsaw puzzles for children, with math questions and coding puzzles
Exec=nubiro
Icon=nubiro
Terminal=false
Categories=Game;Education;KidsGame;
EOF

# The icon in every size tools/ArtGen draws (appicon).
cp -a "$here/icons/hicolor" "$root/usr/share/icons/"

# Licences: the fonts, raylib, the .NET runtime (both runtime packs) and every NuGet package with files in the build.
doc="$root/usr/share/doc/nubiro"
packages=$(dotnet nuget locals global-packages --list | sed -n 's/^global-packages: *//p')
packages=${packages%/}
cp "$repo/resources/Fonts/LICENSE-DejaVu.txt" "$doc/DejaVu-Fonts.LICENSE.txt"
cp "$here/licences/raylib.txt" "$doc/raylib.LICENSE.txt"
shipped=$(jq -r '.targets[] | to_entries[] | select(.value.runtime or .value.native) | .key' "$deps" | sort -u)
listed=()
while read -r key; do
  type=$(jq -r --arg k "$key" '.libraries[$k].type' "$deps")
  name=${key%%/*} ver=${key#*/}
  case "$type" in
    runtimepack)
      # runtimepack.Microsoft.NETCore.App.Runtime.linux-x64: the runtime itself, from the pack the build used.
      pack=${name#runtimepack.}
      dir="$packages/${pack,,}/$ver"
      for f in "$dir"/LICENSE.* "$dir"/LICENSE.txt "$dir"/THIRD-PARTY-NOTICES.*; do
        [ -f "$f" ] || continue
        base=$(basename "$f")
        cp "$f" "$doc/$pack.${base%.*}.txt"
      done
      ;;
    package)
      dir="$packages/${name,,}/$ver"
      nuspec="$dir/${name,,}.nuspec"
      [ -f "$nuspec" ] || { echo "make-deb: no nuspec for $key in $dir" >&2; exit 1; }
      listed+=("$name $ver")
      found=0
      for f in "$dir"/LICENSE* "$dir"/License* "$dir"/THIRD-PARTY-NOTICES*; do
        [ -f "$f" ] || continue
        base=$(basename "$f")
        cp "$f" "$doc/$name.${base%.*}.txt"
        found=1
      done
      [ "$found" = 1 ] && continue
      # No licence file in the package: what its nuspec says, and the text of each licence it names.
      field() { sed -n "s:.*<$1[^>]*>\([^<]*\)</$1>.*:\1:p" "$nuspec" | head -n 1; }
      expression=$(field license)
      {
        echo "$name $ver"
        echo "Authors: $(field authors)"
        [ -n "$(field copyright)" ] && echo "Copyright: $(field copyright)"
        [ -n "$(field projectUrl)" ] && echo "Project: $(field projectUrl)"
        if [ -z "$expression" ]; then
          echo "License: the package names none; its project states the terms."
        else
          echo "License: $expression"
          for id in $(echo "$expression" | tr '()' '  ' | sed 's/ OR / /g; s/ AND / /g; s/ WITH .*//'); do
            echo
            if [ -f "$here/licences/$id.txt" ]; then cat "$here/licences/$id.txt"
            elif [ -f "/usr/share/common-licenses/$id" ]; then echo "The full text of the $id license is in /usr/share/common-licenses/$id."
            else echo "make-deb: no text of the license $id for $key" >&2; exit 1
            fi
          done
        fi
      } > "$doc/$name.LICENSE.txt"
      ;;
  esac
done <<< "$shipped"
{
  echo "Nubiro carries the .NET runtime and ASP.NET Core (the *.App.Runtime.* files here), raylib, the DejaVu fonts"
  echo "and these NuGet packages, each with its licence in this folder:"
  echo
  printf '  %s\n' "${listed[@]}"
} > "$doc/copyright"

# What the app needs from the system. The runtime links libc, libm, libgcc_s and libstdc++ and opens ICU and OpenSSL;
# raylib links nothing but libc and libm and opens the rest itself: GL, X11 and its extensions (GLFW), ALSA (sound).
depends="libc6, libgcc-s1, libstdc++6, libicu72 | libicu76, libssl3 | libssl3t64, libgl1, libx11-6, libx11-xcb1,"
depends+=" libxcursor1, libxext6, libxi6, libxinerama1, libxrandr2, libxrender1, libasound2 | libasound2t64"
# Every library the carried ELF files link must come from one of those packages (checked on this machine).
while read -r lib; do
  owner=$( (dpkg -S "$lib" || dpkg -S "$(readlink -f "$lib")") 2>/dev/null | head -n 1 | cut -d: -f1) || owner=""
  case ", $depends, " in
    *" $owner,"*|*" $owner "*) ;;
    *) echo "make-deb: $lib (from ${owner:-no package}) is linked but not in Depends" >&2; exit 1 ;;
  esac
done < <(find "$root/opt/nubiro" -maxdepth 1 -type f \( -name '*.so' -o -name Nubiro.Desktop -o -name createdump \) -print0 \
  | xargs -0 ldd 2>/dev/null | awk '$2 == "=>" && $3 ~ /^\// && $3 !~ /\/opt\/nubiro\// { print $3 }' | sort -u)

# Files 0644 and folders 0755; the executables and the launcher 0755.
find "$root" -type d -exec chmod 0755 {} +
find "$root" -type f -exec chmod 0644 {} +
chmod 0755 "$root/usr/bin/nubiro" "$root/opt/nubiro/Nubiro.Desktop" "$root/opt/nubiro/Nubiro.Backend" "$root/opt/nubiro/createdump"

(cd "$root" && find opt usr -type f -print0 | sort -z | xargs -0 md5sum > DEBIAN/md5sums)
cat > "$root/DEBIAN/control" <<EOF
Package: nubiro
Version: $version
Architecture: amd64
Maintainer: Nubiro <nubiro@localhost>
Installed-Size: $(du -sk --exclude=DEBIAN "$root" | cut -f1)
Depends: $depends
Recommends: ffmpeg, xdg-utils
Section: games
Priority: optional
Description: jigsaw puzzles for children, with a learning kit
 A child picks a picture and a cut and assembles the puzzle; every so often
 the kit asks a math question or a coding puzzle and pays the reward back to
 the game. Parents get an account, child profiles, a progress map and
 statistics behind a grown-ups' gate. It runs offline: the app starts its
 own local backend. Videos play when ffmpeg is installed.
EOF

rm -f "$package"
dpkg-deb --root-owner-group --build "$root" "$package" >/dev/null
echo "make-deb: files of $(basename "$package"):"
dpkg-deb -c "$package"
echo "make-deb: $package"
echo "make-deb: $(stat -c %s "$package") bytes, $(dpkg-deb -f "$package" Installed-Size) KiB installed, $(dpkg-deb -c "$package" | grep -vc '^d') files"
