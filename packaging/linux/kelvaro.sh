#!/bin/sh
# Starts Kelvaro from where the package put it (the program's folder is ../lib/kelvaro beside this file).
here="$(dirname "$(readlink -f "$0")")"
exec "$here/../lib/kelvaro/kelvaro" "$@"
