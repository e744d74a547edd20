#!/bin/sh
# Installs Route Runner for the current user: the game, a menu entry and the icon, under the XDG
# data folders. Run from a source tree it builds a self-contained copy with the .NET SDK; run from
# an unpacked release archive it copies the build beside it, no SDK needed.
#
# It never replaces or removes a file it did not make: every file it writes is listed, with its
# checksum (or a link with its target), in a manifest in the game's folder. A file of the same name
# that is not in that list, or that changed since, is left alone with a line saying so.
# `--uninstall` removes exactly what is listed and unchanged; the player's progress, settings and
# log (route-runner/ in the data, config and state folders) are never touched.
set -eu

ID=io.routerunner.game
DATA="${XDG_DATA_HOME:-}"
case "$DATA" in /*) ;; *) DATA="$HOME/.local/share" ;; esac
APP_DIR="$DATA/route-runner-app"
DESKTOP_FILE="$DATA/applications/$ID.desktop"
ICON_ROOT="$DATA/icons/hicolor"
BIN_DIR="$HOME/.local/bin"
LINK="$BIN_DIR/route-runner"
MARK="$APP_DIR/.installed-by-route-runner"
HERE="$(cd "$(dirname "$0")" && pwd)"

usage() {
    echo "usage: install.sh --user | --uninstall" >&2
    echo "  --user       install the game, its menu entry and icon for this user" >&2
    echo "  --uninstall  remove what --user installed (progress and settings stay)" >&2
    exit 2
}

# A value for the Exec key: quoted, with the characters the desktop entry spec reserves escaped.
exec_quote() {
    printf '"%s"' "$(printf '%s' "$1" | sed -e 's/[\\"`$]/\\&/g')"
}

refresh_desktop() {
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$DATA/applications" >/dev/null 2>&1 || true
    command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$ICON_ROOT" >/dev/null 2>&1 || true
}

sum() { sha256sum "$1" | cut -d' ' -f1; }

# What a path holds now, in the manifest's words: "file SHA256", "link TARGET", "other" or "none".
state_of() {
    if [ -L "$1" ]; then printf 'link %s' "$(readlink "$1")"
    elif [ -f "$1" ]; then printf 'file %s' "$(sum "$1")"
    elif [ -e "$1" ]; then printf 'other'
    else printf 'none'; fi
}

# The manifest $OLD's record of a path (the words after its tab), empty when it lists no such path.
recorded() {
    [ -f "$OLD" ] || return 0
    awk -F '\t' -v p="$1" '$1 == p { print $2 }' "$OLD" | tail -n 1
}

# True when the path is free to write: nothing there, or exactly what this script put there. A link
# to the game's own program is ours too (installs made before the manifest listed nothing).
ours_or_free() {
    now="$(state_of "$1")"
    [ "$now" = none ] || [ "$now" = "$(recorded "$1")" ] || [ "$now" = "link $APP_DIR/route-runner" ]
}

# place SRC DEST: copy a file into place unless DEST is someone else's; records it.
place() {
    if ! ours_or_free "$2"; then
        echo "install.sh: $2 was not made by this script; leaving it alone" >&2
        return 0
    fi
    mkdir -p "$(dirname "$2")"
    cp "$1" "$2.tmp-route-runner"
    chmod 644 "$2.tmp-route-runner"
    mv -f "$2.tmp-route-runner" "$2"
    printf '%s\t%s\n' "$2" "$(state_of "$2")" >> "$NEW_MARK"
}

install_user() {
    if [ -e "$APP_DIR" ] && [ ! -f "$MARK" ]; then
        echo "install.sh: $APP_DIR exists and was not made by this script; leaving it alone" >&2
        exit 1
    fi
    stage="$(mktemp -d)"
    trap 'rm -rf "$stage"' EXIT
    NEW_MARK="$stage/manifest"
    : > "$NEW_MARK"
    if [ -x "$HERE/lib/route-runner/route-runner" ]; then
        echo "Copying the game into $APP_DIR ..."
        cp -r "$HERE/lib/route-runner" "$stage/app"
    else
        command -v dotnet >/dev/null 2>&1 || { echo "install.sh: the .NET SDK (dotnet) is needed to build the game" >&2; exit 1; }
        echo "Building a self-contained copy into $APP_DIR ..."
        dotnet publish "$HERE/src/App/App.csproj" -c Release -r linux-x64 --self-contained true -p:RouteRunnerRelease=true \
            -o "$stage/app" -v quiet -nologo
        rm -f "$stage/app/libcoreclrtraceptprovider.so"
    fi
    mkdir -p "$stage/icons"
    "$stage/app/route-runner" --write-icons "$stage/icons"

    # The old manifest still says which of the files outside the game's folder are ours.
    OLD="$stage/old-manifest"
    if [ -f "$MARK" ]; then cp "$MARK" "$OLD"; else : > "$OLD"; fi
    rm -rf "$APP_DIR"
    mkdir -p "$(dirname "$APP_DIR")"
    mv "$stage/app" "$APP_DIR"

    for size in 256 64; do
        place "$stage/icons/route-runner-$size.png" "$ICON_ROOT/${size}x${size}/apps/$ID.png"
    done
    cat > "$stage/$ID.desktop" <<EOF
[Desktop Entry]
Type=Application
Version=1.4
Name=Route Runner
GenericName=Driving game
Comment=Drive the route, beat the clock
Exec=$(exec_quote "$APP_DIR/route-runner")
Icon=$ID
Terminal=false
Categories=Game;Simulation;
Keywords=bus;driving;racing;car;
StartupWMClass=Route Runner
EOF
    place "$stage/$ID.desktop" "$DESKTOP_FILE"

    linked=0
    if ours_or_free "$LINK"; then
        mkdir -p "$BIN_DIR"
        rm -f "$LINK"
        ln -s "$APP_DIR/route-runner" "$LINK"
        printf '%s\t%s\n' "$LINK" "$(state_of "$LINK")" >> "$NEW_MARK"
        linked=1
    else
        echo "install.sh: $LINK was not made by this script; leaving it alone" >&2
    fi

    cp "$NEW_MARK" "$MARK"
    refresh_desktop
    if [ $linked = 1 ]; then
        echo "Installed. Start it from the desktop menu or with: $LINK"
        case ":$PATH:" in *":$BIN_DIR:"*) ;; *) echo "($BIN_DIR is not on PATH.)" ;; esac
    else
        echo "Installed. Start it from the desktop menu or with: $APP_DIR/route-runner"
    fi
}

uninstall_user() {
    if [ ! -f "$MARK" ]; then
        echo "install.sh: nothing installed by this script under $APP_DIR" >&2
        exit 1
    fi
    # Only what the manifest lists and is still as this script left it.
    OLD="$MARK"
    while IFS="$(printf '\t')" read -r path what; do
        [ -n "$path" ] || continue
        if [ "$(state_of "$path")" = "$what" ]; then rm -f "$path"
        elif [ -e "$path" ] || [ -L "$path" ]; then echo "install.sh: $path changed since it was installed; leaving it alone" >&2
        fi
    done < "$MARK"
    rm -rf "$APP_DIR"
    refresh_desktop
    echo "Removed. Progress and settings are kept in $DATA/route-runner and ${XDG_CONFIG_HOME:-$HOME/.config}/route-runner."
}

[ $# -eq 1 ] || usage
case "$1" in
    --user) install_user ;;
    --uninstall) uninstall_user ;;
    *) usage ;;
esac
