#!/usr/bin/env bash
# The content builder's tests order and cut strokes with rime's stroke codes and read words with its Jyutping tables.
[ -f /usr/share/rime-data/stroke.dict.yaml ] || echo rime-data-stroke
[ -f /usr/share/rime-data/jyut6ping3.words.dict.yaml ] || echo rime-data-jyut6ping3
