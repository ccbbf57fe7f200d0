#!/usr/bin/env bash
# Builds the native release of Eleven Minutes and installs it as a desktop app.
#
#   ./install.sh                 build and install under $PREFIX (default ~/.local)
#   ./install.sh --uninstall     remove exactly the files an install puts there, and the folders it
#                                made that are left empty
#
# PREFIX=/usr/local sudo -E ./install.sh installs for every user; DESTDIR stages the files below
# another root (for packagers) while the menu entry still points into PREFIX.
set -euo pipefail
cd "$(dirname "$0")"

id=com.elevenminutes.chatstory
prefix="${PREFIX:-$HOME/.local}"
prefix="${prefix%/}"
root="${DESTDIR:-}"
root="${root%/}"
icon_sizes=(48 128 256)

libdir="$prefix/lib/chatstory"
bindir="$prefix/bin"
share="$prefix/share"
publish=artifacts/native

usage() {
  sed -n '2,10s/^# \{0,1\}//p' "$0"
}

# Every file an install creates, as absolute paths under PREFIX (without DESTDIR).
installed_files() {
  folders_list
  echo "$libdir/chatstory"
  echo "$libdir/libraylib.so"
  echo "$bindir/chatstory"
  echo "$share/applications/$id.desktop"
  echo "$share/metainfo/$id.metainfo.xml"
  echo "$share/icons/hicolor/scalable/apps/$id.svg"
  for size in "${icon_sizes[@]}"; do echo "$share/icons/hicolor/${size}x${size}/apps/$id.png"; done
}

# The folders an install needs, as absolute paths under PREFIX (without DESTDIR).
installed_folders() {
  echo "$libdir"
  echo "$bindir"
  echo "$share/applications"
  echo "$share/metainfo"
  echo "$share/icons/hicolor/scalable/apps"
  for size in "${icon_sizes[@]}"; do echo "$share/icons/hicolor/${size}x${size}/apps"; done
}

# Where an install lists the folders it made (each with the missing ones above it, up to one that was
# there); an uninstall removes those of them that are left empty, deepest first.
folders_list() {
  echo "$libdir/installed-folders"
}

# The folders of installed_folders (and those above them) that are not there yet, deepest first.
missing_folders() {
  local folder
  while IFS= read -r folder; do
    while [ -n "$folder" ] && [ "$folder" != / ] && [ ! -e "$root$folder" ]; do
      echo "$folder"
      folder="$(dirname "$folder")"
    done
  done < <(installed_folders) | sort -u
}

# Caches the desktop already keeps for these folders are brought up to date; none is created.
refresh_caches() {
  local icons="$root$share/icons/hicolor"
  if [ -e "$icons/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q -t "$icons" || true
  fi
  local apps="$root$share/applications"
  if [ -e "$apps/mimeinfo.cache" ] && command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database -q "$apps" || true
  fi
}

uninstall() {
  local removed=0 file folder made=()
  if [ -f "$root$(folders_list)" ]; then
    while IFS= read -r folder; do
      case "$folder" in "$prefix"/*|"$prefix") made+=("$folder") ;; esac
    done <"$root$(folders_list)"
  fi
  while read -r file; do
    if [ -e "$root$file" ] || [ -L "$root$file" ]; then
      rm -f "$root$file"
      removed=$((removed + 1))
    fi
  done < <(installed_files)
  rmdir "$root$libdir" 2>/dev/null || true
  refresh_caches
  # Deepest first, so that a folder emptied by removing the one below it goes too; a folder holding
  # anything else stays.
  while IFS= read -r folder; do
    rmdir "$root$folder" 2>/dev/null || true
  done < <(printf '%s\n' "$libdir" "${made[@]}" | awk '{ print length($0) "\t" $0 }' | sort -rn | cut -f2-)
  echo "install.sh: removed $removed files of Eleven Minutes from $root$prefix"
}

install_app() {
  case "$prefix" in
    *[\"\$\`\|]*) echo "install.sh: PREFIX may not hold \\ \" \$ \` or |: '$prefix'" >&2; exit 2 ;;
    /*) ;;
    *) echo "install.sh: PREFIX must be an absolute path: '$prefix'" >&2; exit 2 ;;
  esac
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "install.sh: the .NET 10 SDK (dotnet) is needed to build the app; install it and run this again" >&2
    exit 1
  fi
  echo "install.sh: building the native release (clang and zlib headers are needed: apt-get install clang zlib1g-dev)"
  dotnet publish src/ChatStory.Desktop -p:PublishProfile=native -nologo -v quiet
  for file in chatstory libraylib.so; do
    [ -f "$publish/$file" ] || { echo "install.sh: the build left no $publish/$file" >&2; exit 1; }
  done

  local made
  made="$(missing_folders)"
  install -d "$root$libdir" "$root$bindir"
  # Kept with the ones an earlier install made, so that reinstalling over it forgets none.
  { [ -f "$root$(folders_list)" ] && cat "$root$(folders_list)"; [ -n "$made" ] && echo "$made"; } | sort -u >"$root$(folders_list).tmp" || true
  chmod 644 "$root$(folders_list).tmp"
  mv -f "$root$(folders_list).tmp" "$root$(folders_list)"
  install -m 755 "$publish/chatstory" "$root$libdir/chatstory"
  install -m 644 "$publish/libraylib.so" "$root$libdir/libraylib.so"
  # A link, so that the app still finds its Raylib library beside its real path.
  ln -sfn "$libdir/chatstory" "$root$bindir/chatstory"

  install -d "$root$share/applications" "$root$share/metainfo" "$root$share/icons/hicolor/scalable/apps"
  local desktop="$root$share/applications/$id.desktop"
  # Exec takes a quoted path when it has spaces; TryExec takes it as it is.
  local exec="$bindir/chatstory"
  case "$exec" in *[[:space:]]*) exec="\"$exec\"" ;; esac
  sed -e "s|@EXEC@|$exec|g" -e "s|@BINDIR@|$bindir|g" "packaging/$id.desktop" >"$desktop.tmp"
  chmod 644 "$desktop.tmp"
  mv -f "$desktop.tmp" "$desktop"
  install -m 644 "packaging/$id.metainfo.xml" "$root$share/metainfo/$id.metainfo.xml"
  install -m 644 "packaging/icons/$id.svg" "$root$share/icons/hicolor/scalable/apps/$id.svg"
  for size in "${icon_sizes[@]}"; do
    install -d "$root$share/icons/hicolor/${size}x${size}/apps"
    install -m 644 "packaging/icons/$id-$size.png" "$root$share/icons/hicolor/${size}x${size}/apps/$id.png"
  done
  refresh_caches

  echo "install.sh: installed Eleven Minutes in $root$prefix: \"Eleven Minutes\" in the applications menu, $bindir/chatstory on the command line"
  case ":$PATH:" in
    *":$bindir:"*) ;;
    *) [ -z "$root" ] && echo "install.sh: note: $bindir is not on PATH; the menu entry works regardless" ;;
  esac
}

case "${1:-}" in
  "") install_app ;;
  --uninstall) [ $# -eq 1 ] || { usage >&2; exit 2; }; uninstall ;;
  -h|--help) usage ;;
  *) echo "install.sh: unknown option '$1'" >&2; usage >&2; exit 2 ;;
esac
