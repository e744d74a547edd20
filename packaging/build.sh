#!/usr/bin/env bash
# Makes a release of Route Runner from this tree, in one go:
#   route-runner-VERSION-linux-x64.tar.gz   self-contained build, launcher, desktop entry, icons,
#                                           AppStream metainfo, manual page, INSTALL
#   route-runner_VERSION_amd64.deb          the same build as a Debian package
#   screenshots/*.png                       the metainfo's screenshots, made by the game itself
# then checks them with desktop-file-validate, appstreamcli and lintian where those are installed.
#
#   packaging/build.sh [--out DIR] [--no-screenshots] [--no-checks]
#   packaging/build.sh --check-install DEB   install DEB with apt, start it as the menu does, remove it
#
# Needs the .NET SDK, dpkg-deb and gzip; Xvfb (or a display) for the screenshots.
set -euo pipefail

HERE="$(cd "$(dirname "$0")" && pwd)"
ROOT="$(cd "$HERE/.." && pwd)"
ID=io.routerunner.game
RID=linux-x64
# Where the release's screenshots are published; the metainfo points there.
SCREENSHOT_URL="${ROUTE_RUNNER_SCREENSHOT_URL:-https://routerunner.io/screenshots}"
MAINTAINER="${ROUTE_RUNNER_MAINTAINER:-Route Runner developers <dev@routerunner.io>}"
# Read by the game through dlopen (raylib's GLFW and miniaudio, our fontconfig lookup, .NET's
# hashing through OpenSSL), so dpkg-shlibdeps cannot see them.
# Sound tries PulseAudio (or PipeWire's stand-in for it) first and ALSA next, so Pulse is recommended.
RUNTIME_DEPENDS="libgl1, libx11-6, libxcursor1, libxrandr2, libxi6, libxinerama1, libasound2, libfontconfig1, fonts-dejavu-core, libssl3"
# Trimmed and ReadyToRun, without ICU: the release settings in src/App/App.csproj (README.md here says why).
PUBLISH_PROPS=(-p:RouteRunnerRelease=true)

die() { echo "build.sh: $*" >&2; exit 1; }

OUT="$ROOT/out/release"
SHOTS=1
CHECKS=1
CHECK_DEB=
while [ $# -gt 0 ]; do
    case "$1" in
        --out) [ $# -ge 2 ] || die "--out needs a folder"; OUT="$2"; shift 2 ;;
        --no-screenshots) SHOTS=0; shift ;;
        --no-checks) CHECKS=0; shift ;;
        --check-install) [ $# -ge 2 ] || die "--check-install needs a .deb"; CHECK_DEB="$2"; shift 2 ;;
        -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "build.sh: unknown option $1 (see --help)" >&2; exit 2 ;;
    esac
done

# ---------------------------------------------------------------- install check (root only)
check_install() {
    local deb="$1" data status=0
    [ "$(id -u)" = 0 ] || die "--check-install installs a package: run it as root"
    deb="$(readlink -f "$deb")"
    dpkg -s route-runner >/dev/null 2>&1 && die "route-runner is installed already; remove it first"
    data="$(mktemp -d)"
    mkdir -p "$data/home/.local/share/route-runner"
    printf 'keep' > "$data/home/.local/share/route-runner/settings.json"
    echo "== apt install $deb"
    DEBIAN_FRONTEND=noninteractive apt-get install -y -q "$deb" || die "apt could not install $deb"
    local cmd
    cmd="$(sed -n 's/^Exec=//p' /usr/share/applications/$ID.desktop)"
    echo "== menu entry's command: $cmd"
    # A player's PATH as Debian's /etc/profile gives it, and no .NET.
    local path=/usr/local/bin:/usr/bin:/bin:/usr/local/games:/usr/games
    PATH="$path" command -v "${cmd%% *}" >/dev/null || { echo "$cmd is not on a player's PATH"; status=1; }
    env -u DOTNET_ROOT PATH="$path" HOME="$data/home" \
        "$cmd" --headless --autopilot --map 0 --level 1 --data-dir "$data/run" || status=1
    echo "== apt remove route-runner"
    DEBIAN_FRONTEND=noninteractive apt-get remove --purge -y -q route-runner || status=1
    local left
    left="$(ls -d /usr/lib/games/route-runner /usr/games/route-runner /usr/share/applications/$ID.desktop \
        /usr/share/metainfo/$ID.metainfo.xml /usr/share/doc/route-runner 2>/dev/null || true)"
    [ -z "$left" ] || { echo "left behind: $left"; status=1; }
    [ "$(cat "$data/home/.local/share/route-runner/settings.json")" = keep ] || { echo "the player's settings were touched"; status=1; }
    [ -e "$data/run/settings.json" ] || { echo "the game wrote no progress"; status=1; }
    rm -rf "$data"
    [ $status = 0 ] && echo "install check: ok" || echo "install check: FAILED"
    return $status
}
if [ -n "$CHECK_DEB" ]; then check_install "$CHECK_DEB"; exit $?; fi

command -v dotnet >/dev/null || die "the .NET SDK (dotnet) is needed"
command -v dpkg-deb >/dev/null || die "dpkg-deb is needed"

VERSION="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$ROOT/Directory.Build.props" | head -1)"
[ -n "$VERSION" ] || die "no <Version> in Directory.Build.props"
grep -q "^## $VERSION - [0-9]\{4\}-[0-9]\{2\}-[0-9]\{2\}\$" "$ROOT/CHANGELOG.md" \
    || die "CHANGELOG.md has no \"## $VERSION - YYYY-MM-DD\" heading: say what the release brings first"
# One timestamp for every file, from the release's date, so two builds of a commit compare equal.
RELEASE_DATE="$(sed -n "s/^## $VERSION - \(.*\)\$/\1/p" "$ROOT/CHANGELOG.md" | head -1)"
export SOURCE_DATE_EPOCH="${SOURCE_DATE_EPOCH:-$(date -u -d "$RELEASE_DATE" +%s)}"

NAME="route-runner-$VERSION-$RID"
WORK="$OUT/work"
rm -rf "$WORK" "$OUT/$NAME.tar.gz" "$OUT/route-runner_${VERSION}_amd64.deb" "$OUT/screenshots"
mkdir -p "$WORK" "$OUT"

# ---------------------------------------------------------------- publish
PUB="$WORK/publish"
echo "== dotnet publish ($RID, self-contained, trimmed, ReadyToRun)"
dotnet publish "$ROOT/src/App/App.csproj" -c Release -r "$RID" --self-contained true \
    "${PUBLISH_PROPS[@]}" -o "$PUB" -nologo -v quiet
# The LTTng trace provider is loaded only when present and would pull in liblttng-ust.
rm -f "$PUB/libcoreclrtraceptprovider.so"
find "$PUB" -name '*.dbg' -delete
# raylib's native library comes with its symbol table; the runtime's own libraries are stripped already.
command -v strip >/dev/null && strip --strip-unneeded "$PUB/libraylib.so"
APP="$PUB/route-runner"
[ -x "$APP" ] || die "the publish made no $APP"

# ---------------------------------------------------------------- made by the game
GEN="$WORK/gen"
mkdir -p "$GEN/icons"
"$APP" --write-icons "$GEN/icons" >/dev/null
"$APP" --man-page > "$GEN/route-runner.6"
gzip -9n < "$GEN/route-runner.6" > "$GEN/route-runner.6.gz"

# name|caption|options|console lines run first: each screenshot is a fresh game in a 1280x720 window.
# The level shots switch ads off first (the main menu's free Remove Ads), so no full-screen ad covers them.
SCREENS=(
    "menu|The main menu, with a banner from the built-in ads|--frames 150|"
    "city-rain|A checkpoint course through the city in the rain: the objective before the start|--map 0 --level 1 --weather 1 --frames 900|store set RemovedAds 1"
    "garage|The garage: vehicles are bought with coins earned in play|--scene VehicleSelection --frames 240|store set RemovedAds 1"
    "terrain-fog|Free driving on the terrain map in the fog, with the card of keyboard and gamepad controls|--map 2 --level 0 --weather 2 --free --frames 600|store set RemovedAds 1"
)
XVFB_PID=
stop_xvfb() { [ -z "$XVFB_PID" ] || kill "$XVFB_PID" 2>/dev/null || true; }
trap stop_xvfb EXIT
if [ "$SHOTS" = 1 ]; then
    if [ -z "${DISPLAY:-}" ]; then
        command -v Xvfb >/dev/null || die "screenshots need a display or Xvfb (or --no-screenshots)"
        exec 3< <(Xvfb -displayfd 1 -screen 0 1280x720x24 -nolisten tcp 2>/dev/null & echo "pid $!")
        read -r line <&3; XVFB_PID="${line#pid }"
        read -r num <&3 || die "Xvfb did not start"
        export DISPLAY=":$num"
    fi
    mkdir -p "$OUT/screenshots"
    for s in "${SCREENS[@]}"; do
        IFS='|' read -r shot caption opts prep <<< "$s"
        data="$WORK/shot-$shot"
        if [ -n "$prep" ]; then
            printf '%s\n' "$prep" | "$APP" --headless --data-dir "$data" --script - >/dev/null \
                || die "the $shot screenshot's set-up ($prep) failed"
        fi
        # shellcheck disable=SC2086 # the options are words
        "$APP" --data-dir "$data" --width 1280 --height 720 --windowed --seed 7 $opts \
            --screenshot "$OUT/screenshots/$shot.png" >/dev/null 2>"$WORK/shot-$shot.err" \
            || die "the $shot screenshot failed: $(tail -3 "$WORK/shot-$shot.err")"
    done
fi

# ---------------------------------------------------------------- metainfo
xml() { sed -e 's/&/\&amp;/g' -e 's/</\&lt;/g' -e 's/>/\&gt;/g'; }
{
    echo "  <screenshots>"
    first=1
    for s in "${SCREENS[@]}"; do
        IFS='|' read -r shot caption _ _ <<< "$s"
        if [ $first = 1 ]; then echo '    <screenshot type="default">'; first=0; else echo '    <screenshot>'; fi
        echo "      <caption>$(printf '%s' "$caption" | xml)</caption>"
        echo "      <image type=\"source\" width=\"1280\" height=\"720\">$SCREENSHOT_URL/$VERSION/$shot.png</image>"
        echo '    </screenshot>'
    done
    echo "  </screenshots>"
} > "$GEN/screenshots.xml"
# Releases, newest first, as CHANGELOG.md lists them: "## VERSION - DATE" and "- point" lines.
awk '
    function close_release() { if (open) { print "        </ul>\n      </description>\n    </release>"; open = 0 } }
    /^## [^ ]+ - [0-9-]+$/ { close_release(); printf "    <release version=\"%s\" date=\"%s\">\n      <description>\n        <ul>\n", $2, $4; open = 1; next }
    open && /^- / { sub(/^- /, ""); gsub(/&/, "\\&amp;"); gsub(/</, "\\&lt;"); gsub(/>/, "\\&gt;"); print "          <li>" $0 "</li>"; next }
    END { close_release() }
' "$ROOT/CHANGELOG.md" > "$GEN/releases.body"
{ echo "  <releases>"; cat "$GEN/releases.body"; echo "  </releases>"; } > "$GEN/releases.xml"
awk -v shots="$GEN/screenshots.xml" -v rel="$GEN/releases.xml" '
    /^@SCREENSHOTS@$/ { while ((getline l < shots) > 0) print l; next }
    /^@RELEASES@$/ { while ((getline l < rel) > 0) print l; next }
    { print }
' "$HERE/$ID.metainfo.xml.in" > "$GEN/$ID.metainfo.xml"

# ---------------------------------------------------------------- the shared tree under a prefix
# put_share PREFIX: desktop entry, icons, metainfo and manual page under PREFIX/share.
put_share() {
    local p="$1"
    install -D -m 644 "$HERE/$ID.desktop" "$p/share/applications/$ID.desktop"
    for size in 256 64; do
        install -D -m 644 "$GEN/icons/route-runner-$size.png" "$p/share/icons/hicolor/${size}x${size}/apps/$ID.png"
    done
    install -D -m 644 "$GEN/$ID.metainfo.xml" "$p/share/metainfo/$ID.metainfo.xml"
    install -D -m 644 "$GEN/route-runner.6.gz" "$p/share/man/man6/route-runner.6.gz"
}
# put_app DIR: the published game, files 644 and the two programs 755.
put_app() {
    mkdir -p "$1"
    cp -r "$PUB/." "$1/"
    find "$1" -type d -exec chmod 755 {} +
    find "$1" -type f -exec chmod 644 {} +
    chmod 755 "$1/route-runner" "$1/createdump"
}

# ---------------------------------------------------------------- archive
A="$WORK/archive/$NAME"
put_app "$A/lib/route-runner"
install -D -m 755 "$HERE/route-runner.sh" "$A/bin/route-runner"
put_share "$A"
install -D -m 644 "$ROOT/README.md" "$A/share/doc/route-runner/README.md"
install -D -m 644 "$ROOT/CHANGELOG.md" "$A/share/doc/route-runner/CHANGELOG.md"
install -D -m 644 "$HERE/debian/copyright" "$A/share/doc/route-runner/copyright"
install -m 644 "$ROOT/LICENSE" "$A/LICENSE"
install -m 755 "$ROOT/install.sh" "$A/install.sh"
sed "s/@VERSION@/$VERSION/" "$HERE/INSTALL" > "$A/INSTALL"
tar -C "$WORK/archive" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" \
    -cf - "$NAME" | gzip -9n > "$OUT/$NAME.tar.gz"
echo "== $OUT/$NAME.tar.gz"

# ---------------------------------------------------------------- Debian package
D="$WORK/deb"
put_app "$D/usr/lib/games/route-runner"
mkdir -p "$D/usr/games"
ln -s ../lib/games/route-runner/route-runner "$D/usr/games/route-runner"
put_share "$D/usr"
install -D -m 644 "$HERE/debian/copyright" "$D/usr/share/doc/route-runner/copyright"
install -D -m 644 "$HERE/debian/lintian-overrides" "$D/usr/share/lintian/overrides/route-runner"
# A native package: its changelog in Debian's form, made from CHANGELOG.md.
awk -v who="$MAINTAINER" '
    function close_entry() { if (open) { printf "\n -- %s  %s\n\n", who, stamp; open = 0 } }
    /^## [^ ]+ - [0-9-]+$/ {
        close_entry()
        cmd = "date -u -R -d " $4; cmd | getline stamp; close(cmd)
        printf "route-runner (%s) unstable; urgency=medium\n\n", $2; open = 1; next
    }
    # Each point wrapped at 78 columns, continued under its first word.
    open && /^- / {
        sub(/^- /, ""); n = split($0, w, " "); line = "  *"
        for (i = 1; i <= n; i++) {
            if (length(line) + 1 + length(w[i]) > 78) { print line; line = "   " }
            line = line " " w[i]
        }
        print line; next
    }
    END { close_entry() }
' "$ROOT/CHANGELOG.md" | sed '$d' | gzip -9n > "$D/usr/share/doc/route-runner/changelog.gz"
chmod 644 "$D/usr/share/doc/route-runner/changelog.gz"

# Libraries the ELF files link against, as dpkg-shlibdeps finds them.
SHLIBS=""
if command -v dpkg-shlibdeps >/dev/null; then
    sd="$WORK/shlibdeps"
    mkdir -p "$sd/debian"
    printf 'Source: route-runner\n\nPackage: route-runner\nArchitecture: amd64\n' > "$sd/debian/control"
    elves=()
    while IFS= read -r f; do elves+=("$f"); done < <(find "$D/usr/lib/games/route-runner" -type f \( -name '*.so' -o -name route-runner -o -name createdump \))
    SHLIBS="$(cd "$sd" && dpkg-shlibdeps -O -l"$D/usr/lib/games/route-runner" "${elves[@]}" 2>/dev/null | sed -n 's/^shlibs:Depends=//p')"
fi
[ -n "$SHLIBS" ] || SHLIBS="libc6 (>= 2.34), libgcc-s1 (>= 3.0), libstdc++6 (>= 12)"

mkdir -p "$D/DEBIAN"
(cd "$D" && find usr -type f -print0 | sort -z | xargs -0 md5sum) > "$D/DEBIAN/md5sums"
chmod 644 "$D/DEBIAN/md5sums"
cat > "$D/DEBIAN/control" <<EOF
Package: route-runner
Version: $VERSION
Architecture: amd64
Maintainer: $MAINTAINER
Installed-Size: $(du -sk --apparent-size "$D/usr" | cut -f1)
Depends: $SHLIBS, $RUNTIME_DEPENDS
Recommends: libpulse0
Section: games
Priority: optional
Homepage: https://routerunner.io/
Description: 3D driving game with checkpoint courses against the clock
 Route Runner is a single-player 3D driving game. Pick level play or free
 driving, one of three maps (a large city, a small racing track, a terrain
 map), a weather (dust storm, rain, fog) and a vehicle from the garage, then
 drive the course: pass the gates before the time runs out, pick up time
 bonuses and collectibles, and mind the sheep and the edges.
 .
 Vehicles are bought with coins earned in play; the game shows ads from
 built-in stand-in networks and never connects to a network.
EOF
chmod 644 "$D/DEBIAN/control"
find "$D" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
DEB="$OUT/route-runner_${VERSION}_amd64.deb"
dpkg-deb --root-owner-group -Zxz --build "$D" "$DEB" >/dev/null
echo "== $DEB"

# ---------------------------------------------------------------- figures and checks
echo "archive: $(du -k "$OUT/$NAME.tar.gz" | cut -f1) KiB; package: $(du -k "$DEB" | cut -f1) KiB; installed: $(du -sk --apparent-size "$D/usr" | cut -f1) KiB"
[ "$CHECKS" = 1 ] || exit 0
status=0
check() { # check NAME COMMAND...: run a validator when it is installed and print what it says
    if ! command -v "$2" >/dev/null; then echo "-- $1: skipped ($2 is not installed)"; return; fi
    echo "-- $1"
    "${@:2}" || status=1
}
check "desktop-file-validate" desktop-file-validate "$A/share/applications/$ID.desktop"
check "appstreamcli validate" appstreamcli validate --no-net --pedantic --explain "$A/share/metainfo/$ID.metainfo.xml"
check "lintian" lintian --fail-on error,warning --info "$DEB"
[ $status = 0 ] && echo "checks: ok" || echo "checks: FAILED"
exit $status
