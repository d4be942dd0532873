#!/usr/bin/env bash
# The content server's tests run against a throw-away PostgreSQL cluster: print the package when it is missing.
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || echo postgresql
