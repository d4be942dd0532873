#!/usr/bin/env bash
# The content builder's tests order and cut strokes with rime's stroke codes.
[ -f /usr/share/rime-data/stroke.dict.yaml ] || echo rime-data-stroke
