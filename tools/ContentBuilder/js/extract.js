'use strict';
// Reads a request {"chars": [...], "texts": [...], "variants": [...]} and writes the stroke data,
// phonetic spellings and text variants the content builder needs, as one JSON file.
// Usage: node extract.js request.json output.json
const fs = require('fs');
const path = require('path');
const { pinyin } = require('pinyin-pro');
const ToJyutping = require('to-jyutping');
const OpenCC = require('opencc-js');

const [, , requestPath, outputPath] = process.argv;
if (!requestPath || !outputPath) {
  console.error('usage: node extract.js request.json output.json');
  process.exit(2);
}
const request = JSON.parse(fs.readFileSync(requestPath, 'utf8'));
const toCn = OpenCC.Converter({ from: 'hk', to: 'cn' });
const toTw = OpenCC.Converter({ from: 'hk', to: 'tw' });
const cnToHk = OpenCC.Converter({ from: 'cn', to: 'hk' });
const dataDir = path.dirname(require.resolve('hanzi-writer-data/package.json'));

function jyutpingOf(text) {
  // to-jyutping reads traditional text best; simplified input is converted first.
  const trad = cnToHk(text);
  return ToJyutping.getJyutpingList(trad).map(([ch, jp]) => ({ ch, jp: jp || null }));
}

const out = { chars: {}, texts: {}, variants: {} };
for (const ch of request.chars || []) {
  const file = path.join(dataDir, ch + '.json');
  const entry = { found: false };
  if (fs.existsSync(file)) {
    const data = JSON.parse(fs.readFileSync(file, 'utf8'));
    entry.found = true;
    entry.strokes = data.strokes;
    entry.medians = data.medians;
  }
  // pinyin-pro reads simplified text best: traditional forms are converted first
  const simple = toCn(ch);
  entry.pinyinMarks = pinyin(simple, { toneType: 'symbol' });
  entry.pinyinNum = pinyin(simple, { toneType: 'num' });
  entry.pinyinAll = pinyin(simple, { toneType: 'num', multiple: true, type: 'array' });
  const jp = jyutpingOf(ch)[0];
  entry.jyutping = jp ? jp.jp : null;
  entry.jyutpingAll = ToJyutping.getJyutpingCandidates(cnToHk(ch)).map(([c, list]) => list).flat();
  out.chars[ch] = entry;
}
for (const text of request.texts || []) {
  out.texts[text] = {
    pinyinNum: pinyin(text, { toneType: 'num', type: 'array' }),
    jyutping: jyutpingOf(text).map(x => x.jp),
  };
}
for (const text of request.variants || []) {
  out.variants[text] = { cn: toCn(text), tw: toTw(text) };
}
fs.writeFileSync(outputPath, JSON.stringify(out));
