#!/bin/sh
# Installs Route Runner for the current user: a self-contained build, a menu entry and the icon,
# under the XDG data folders. `--uninstall` removes exactly what `--user` put there; the player's
# progress, settings and log (route-runner/ in the data, config and state folders) are never touched.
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
    echo "  --user       build the game and install it, its menu entry and icon for this user" >&2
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

install_user() {
    command -v dotnet >/dev/null 2>&1 || { echo "install.sh: the .NET SDK (dotnet) is needed to build the game" >&2; exit 1; }
    if [ -e "$APP_DIR" ] && [ ! -e "$MARK" ]; then
        echo "install.sh: $APP_DIR exists and was not made by this script; leaving it alone" >&2
        exit 1
    fi
    echo "Building a self-contained copy into $APP_DIR ..."
    rm -rf "$APP_DIR"
    dotnet publish "$HERE/src/App/App.csproj" -c Release -r linux-x64 --self-contained true -o "$APP_DIR" -v quiet -nologo
    : > "$MARK"

    icons="$(mktemp -d)"
    trap 'rm -rf "$icons"' EXIT
    "$APP_DIR/route-runner" --write-icons "$icons"
    for size in 256 64; do
        mkdir -p "$ICON_ROOT/${size}x${size}/apps"
        cp "$icons/route-runner-$size.png" "$ICON_ROOT/${size}x${size}/apps/$ID.png"
    done

    mkdir -p "$DATA/applications"
    tmp="$DESKTOP_FILE.tmp"
    cat > "$tmp" <<EOF
[Desktop Entry]
Type=Application
Version=1.5
Name=Route Runner
GenericName=Driving game
Comment=Drive the route, beat the clock
Exec=$(exec_quote "$APP_DIR/route-runner")
Icon=$ID
Terminal=false
Categories=Game;Simulation;
Keywords=bus;driving;racing;
StartupWMClass=Route Runner
EOF
    mv "$tmp" "$DESKTOP_FILE"

    mkdir -p "$BIN_DIR"
    ln -sfn "$APP_DIR/route-runner" "$LINK"
    refresh_desktop
    echo "Installed. Start it from the desktop menu or with: $LINK"
    case ":$PATH:" in *":$BIN_DIR:"*) ;; *) echo "($BIN_DIR is not on PATH.)" ;; esac
}

uninstall_user() {
    if [ -e "$MARK" ]; then rm -rf "$APP_DIR"; fi
    rm -f "$DESKTOP_FILE"
    for size in 256 64; do rm -f "$ICON_ROOT/${size}x${size}/apps/$ID.png"; done
    # Only our own link: a route-runner on PATH from elsewhere stays.
    if [ -L "$LINK" ] && [ "$(readlink "$LINK")" = "$APP_DIR/route-runner" ]; then rm -f "$LINK"; fi
    refresh_desktop
    echo "Removed. Progress and settings are kept in $DATA/route-runner and ${XDG_CONFIG_HOME:-$HOME/.config}/route-runner."
}

[ $# -eq 1 ] || usage
case "$1" in
    --user) install_user ;;
    --uninstall) uninstall_user ;;
    *) usage ;;
esac
