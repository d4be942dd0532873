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
    // a few characters' medians have fractions: whole units of the 1024 box, as the others
    entry.medians = data.medians.map(m => m.map(([x, y]) => [Math.round(x), Math.round(y)]));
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
// Example pictures from emoji. The CLDR match of each word (Hong Kong or mainland form): a word that is
// one of the Chinese keywords of Unicode CLDR's annotations, or such a keyword with a small word around
// it (小貓, 兔子); the builder checks every match against the reviewed picture table. And the Fluent
// Emoji Flat icons of the code points the pictures use.
if ((request.emoji && request.emoji.length > 0) || (request.icons && request.icons.length > 0)) {
  const cldr = request.cldrDir || '/usr/share/unicode/cldr/common/annotations';
  const keywords = new Map(); // keyword -> [{ cp, tts }]
  for (const file of ['zh.xml', 'zh_Hant.xml', 'zh_Hant_HK.xml']) {
    const p = path.join(cldr, file);
    if (!fs.existsSync(p)) continue;
    const xml = fs.readFileSync(p, 'utf8');
    for (const m of xml.matchAll(/<annotation cp="([^"]+)"( type="tts")?>([^<]*)<\/annotation>/g)) {
      const cp = [...m[1]].map(c => c.codePointAt(0).toString(16)).filter(h => h !== 'fe0f').join('-');
      for (const k of m[3].split('|').map(x => x.trim()).filter(Boolean)) {
        if (!keywords.has(k)) keywords.set(k, []);
        keywords.get(k).push({ cp, tts: !!m[2] });
      }
    }
  }
  const set = require('@iconify-json/fluent-emoji-flat/icons.json');
  const chars = require('@iconify-json/fluent-emoji-flat/chars.json');
  const lookup = word => {
    const hits = keywords.get(word);
    if (!hits) return null;
    const usable = hits.filter(h => chars[h.cp] && set.icons[chars[h.cp]]);
    if (usable.length === 0) return null;
    // a tts name first (the emoji's own name), then the plainest code point
    usable.sort((a, b) => (b.tts - a.tts) || (a.cp.length - b.cp.length) || (a.cp < b.cp ? -1 : a.cp > b.cp ? 1 : 0));
    return usable[0].cp;
  };
  const around = /^(小|大|一|兩|两|老|好)|(子|兒|儿|們|们)$/g;
  out.cldr = {};
  for (const { hk, cn } of request.emoji || []) {
    const cp = lookup(cn) || lookup(hk) || lookup(cn.replace(around, '')) || lookup(hk.replace(around, ''));
    if (cp) out.cldr[hk] = cp;
  }
  out.icons = {};
  for (const cp of request.icons || []) {
    const name = chars[cp];
    const icon = name && set.icons[name];
    if (!icon) throw new Error(`no Fluent emoji for ${cp}`);
    out.icons[cp] = { cp, name, body: icon.body, size: icon.width || set.width || 32 };
  }
}
for (const text of request.variants || []) {
  out.variants[text] = { cn: toCn(text), tw: toTw(text), hk: cnToHk(text) };
}
fs.writeFileSync(outputPath, JSON.stringify(out));
