#!/usr/bin/env bash
# The scale test (scripts/scale-test.sh) puts nginx in front of the content servers and loads them with wrk.
command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ] || echo nginx
command -v wrk >/dev/null 2>&1 || echo wrk
command -v openssl >/dev/null 2>&1 || echo openssl
