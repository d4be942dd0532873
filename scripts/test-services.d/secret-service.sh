#!/usr/bin/env bash
# Starts a throw-away D-Bus session with GNOME Keyring's Secret Service (an unlocked login keyring in a temporary
# folder) for the protected storage's keyring test. Prints KELVARO_TEST_SECRET_SERVICE=<bus address> and STOP:<command>;
# when it cannot, a line saying why (that test then reports itself skipped).
set -uo pipefail

unavailable() { echo "secret-service: not started: $1"; exit 0; }
command -v dbus-daemon >/dev/null 2>&1 || unavailable "dbus-daemon is not installed"
command -v gnome-keyring-daemon >/dev/null 2>&1 || unavailable "gnome-keyring is not installed"
ls /usr/lib/*/libsecret-1.so.0 >/dev/null 2>&1 || unavailable "libsecret is not installed"

dir=$(mktemp -d /tmp/kelvaro-keyring.XXXXXX) || unavailable "no temporary directory"
chmod 700 "$dir"
out=$(dbus-daemon --session --fork --print-address=1 --print-pid=1 --address="unix:path=$dir/bus" 2>&1) || { rm -rf "$dir"; unavailable "dbus-daemon failed: $out"; }
address=$(printf '%s\n' "$out" | sed -n 1p)
bus_pid=$(printf '%s\n' "$out" | sed -n 2p)
# The keyring's files and its control socket stay in the temporary folder; the password only unlocks this throw-away keyring.
printf 'kelvaro-test' | env DBUS_SESSION_BUS_ADDRESS="$address" HOME="$dir" XDG_DATA_HOME="$dir/data" XDG_RUNTIME_DIR="$dir" \
  timeout 20 gnome-keyring-daemon --unlock --components=secrets >/dev/null 2>&1 \
  || { kill "$bus_pid"; rm -rf "$dir"; unavailable "gnome-keyring-daemon did not start"; }
# the daemon forks away: it is ours when its environment names this folder
keyring_pid=""
for p in $(pgrep -x gnome-keyring-d 2>/dev/null); do
  grep -qz "^XDG_RUNTIME_DIR=$dir\$" "/proc/$p/environ" 2>/dev/null && keyring_pid="$keyring_pid $p"
done
echo "KELVARO_TEST_SECRET_SERVICE=$address"
echo "STOP:kill$keyring_pid $bus_pid; rm -rf $dir"
