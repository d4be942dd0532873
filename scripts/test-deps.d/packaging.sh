#!/usr/bin/env bash
# The packages' check (scripts/publish.sh --smoke): the Debian package is built with dpkg-deb, its menu
# entry and AppStream metadata validated, and the Windows build run under Wine: print what is missing.
command -v dpkg-deb >/dev/null 2>&1 || echo dpkg
command -v desktop-file-validate >/dev/null 2>&1 || echo desktop-file-utils
command -v appstreamcli >/dev/null 2>&1 || echo appstream
command -v wine64 >/dev/null 2>&1 || [ -x /usr/lib/wine/wine64 ] || echo wine64
