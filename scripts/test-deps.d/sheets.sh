#!/usr/bin/env bash
# The practice-sheet tests read their PDF back and render a page with poppler's pdftotext and pdftoppm.
command -v pdftoppm >/dev/null 2>&1 && command -v pdftotext >/dev/null 2>&1 || echo poppler-utils
