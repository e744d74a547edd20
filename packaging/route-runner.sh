#!/bin/sh
# Starts the game kept in ../lib/route-runner, wherever this tree was unpacked or copied to.
exec "$(dirname "$(readlink -f "$0")")/../lib/route-runner/route-runner" "$@"
