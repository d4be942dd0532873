#!/usr/bin/env bash
# The protected storage's keyring test talks to a real Secret Service (GNOME Keyring through libsecret) in a
# throw-away D-Bus session: print the packages when they are missing.
ls /usr/lib/*/libsecret-1.so.0 >/dev/null 2>&1 || echo libsecret-1-0
command -v gnome-keyring-daemon >/dev/null 2>&1 || echo gnome-keyring
command -v dbus-run-session >/dev/null 2>&1 || echo dbus-daemon
