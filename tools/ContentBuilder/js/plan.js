'use strict';
// Writes books/book_{id}.json for the books of plan/plan.json: levels in the plan's order with a quiz
// after the first half and a final test, two or three example words per character (HSK 1 words
// first, then the most frequent words whose characters a child meets early), a picture scene per
// example and a story. Run by hand after changing the plan: node js/plan.js
// chinese-lexicon is read here only; none of its data is shipped.
const fs = require('fs');
const path = require('path');
const OpenCC = require('opencc-js');

const here = path.join(__dirname, '..');
/**
 * Drops lines that hold nothing but a // comment, so that JSON.parse accepts the hand-edited
 * files. A // behind a value on the same line stays and makes the parse throw, so notes in those
 * files need lines of their own.
 */
const strip = t => t.replace(/^\s*\/\/.*$/gm, '');
const plan = JSON.parse(strip(fs.readFileSync(path.join(here, 'plan/plan.json'), 'utf8')));
/**
 * console.log is a no-op just while the package loads, so whatever it prints on loading is lost.
 * It has to be put back before anything else wants to log.
 */
const silent = console.log; console.log = () => {};
const lexicon = require('chinese-lexicon');
console.log = silent;
const hkToCn = OpenCC.Converter({ from: 'hk', to: 'cn' });
const hkToTw = OpenCC.Converter({ from: 'hk', to: 'tw' });
const cnToHk = OpenCC.Converter({ from: 'cn', to: 'hk' });
const cnToTw = OpenCC.Converter({ from: 'cn', to: 'tw' });
const dataDir = path.dirname(require.resolve('hanzi-writer-data/package.json'));
const hasStrokes = ch => fs.existsSync(path.join(dataDir, ch + '.json'));

// the characters of the hand-made books 1-4 and of every planned book: examples made of them are easiest
const early = new Set();
for (const f of ['book_1.json', 'book_2.json', 'book_3.json', 'book_4.json']) {
  const b = JSON.parse(strip(fs.readFileSync(path.join(here, 'books', f), 'utf8')));
  for (const l of b.levels) if (l.char) early.add(l.char);
}
const planned = plan.books.map(b => b.chars).join('');
const known = new Set([...early, ...planned]);
/**
 * A character's place in the teaching order: the hand-made books first, then the planned ones.
 * score compares these places, so moving a book in the plan can change which words are picked.
 */
const order = new Map([...early, ...planned].map((c, i) => [c, i]));

// the HSK word lists (levels 1-6) as the lexicon package holds them
const hskSource = fs.readFileSync(require.resolve('chinese-lexicon/statistics/hsk.js'), 'utf8');
/**
 * The list is cut out of the module's source text, from the first "[" up to and including the
 * bracket of the first "];". It must be plain JSON between those points or the parse throws.
 */
const hskLists = JSON.parse(hskSource.slice(hskSource.indexOf('['), hskSource.indexOf('];') + 1));
const hskWord = new Map();
// A word standing in several lists keeps the lowest level, because the lists are read in ascending
// order and later hits are ignored. Index 0 becomes level 1.
hskLists.forEach((list, i) => list.forEach(w => { if (!hskWord.has(w)) hskWord.set(w, i + 1); }));
const avoid = new Set(plan.avoid || []);

/**
 * Tested against all definitions of a word, while the next pattern is tested against the first
 * definition alone. Neither has the g flag: with it, test() would remember its last position and
 * give varying answers from word to word.
 */
const rude = /taboo|curse|damn|make love|morphine|gang|lackey|amniotic|mermaid|June 4|colonel|husband|wife|girlfriend|boyfriend|honeymoon|black hole|concubine|bezoar|chemistry|\bsex|kill|dead|death|blood|corpse|ghost|\bwar\b|gun|drunk|wine|beer|liquor|cigarette|tobacco|prison|bomb|suicide|divorce|pregnan|urine|shit|fart|penis|vulgar|fuck/i;
const bad = /surname|variant of|old variant|archaic|used in|abbr\.|bound form|erhua|classifier|\bCL:|see |pr\.|dialect|Taiwan pr|one of|\(old\)|slang|vulgar|fuck|penis|sex|dead|death|die|kill|blood|corpse|ghost|war\b|gun|drunk|wine|beer|liquor|cigarette|tobacco|prison|bomb|suicide|divorce|pregnan|urine|shit|fart|Buddhis|Taoism|idiom/i;

// every lexicon word by the characters it contains (Hong Kong forms)
const byChar = new Map();
const seen = new Set();
for (const e of lexicon.allEntries) {
  const simp = e.simp;
  if (!simp || simp.length < 2 || simp.length > 4 || seen.has(simp)) continue;
  // Hong Kong forms, except where the Taiwan form is the one a Hong Kong child's list has (說 for 説)
  const hkForm = cnToHk(simp), twForm = cnToTw(simp);
  // Chosen position by position: the Taiwan character replaces the Hong Kong one when it is taught
  // in a book and the Hong Kong one is not. With 說 taught and 説 not, a word converted to 説 is
  // stored with 說.
  const hk = [...hkForm].map((c, i) => (known.has(twForm[i]) && !known.has(c) ? twForm[i] : c)).join('');
  // The mixed form has to convert back to exactly the simplified word, which drops words whose
  // conversion is ambiguous.
  if (hkToCn(hk) !== simp || [...hk].length !== simp.length) continue;
  const defs = e.definitions || [];
  if (defs.length === 0 || bad.test(defs[0]) || defs.some(d => rude.test(d)) || /^[A-Z]/.test(defs[0]) || avoid.has(hk)) continue;
  // Marked only after the filters have passed, so a rejected entry doesn't block a later entry
  // with the same simplified form but a better definition.
  seen.add(simp);
  const s = e.statistics || {};
  // Words outside the HSK lists count as level 9. Without a film or book rank the word gets 1e6,
  // which costs it about 300 points in score.
  const word = { hk, simp, defs, hsk: hskWord.get(simp) || 9, rank: s.movieWordRank || s.bookWordRank || 1e6 };
  // The Set files a word with a doubled character, such as 媽媽, once under that character, so it
  // can't be offered twice.
  for (const ch of new Set(hk)) {
    if (!byChar.has(ch)) byChar.set(ch, []);
    byChar.get(ch).push(word);
  }
}

/**
 * Lower is better. An HSK 1 word of two characters at rank 90 scores 0 + log10(100) * 50 = 100,
 * and an HSK 2 word at rank 990 scores 60 + 150 = 210. A third character adds 60, a companion
 * character taught in no book adds 90, and one taught more than 40 places later adds 25.
 */
function score(w, ch, bookIndex) {
  let s = (w.hsk === 1 ? 0 : w.hsk === 2 ? 60 : 220) + Math.log10(w.rank + 10) * 50 + (w.hk.length - 2) * 60;
  for (const c of w.hk) {
    if (c === ch) continue;
    if (!known.has(c)) s += 90;
    else if (order.get(c) > order.get(ch) + 40) s += 25;
  }
  return s;
}

/**
 * The level's character must still be visible in the Taiwan and mainland spellings of the word,
 * and each character of the three spellings needs stroke data. One missing stroke file rules the
 * word out.
 */
function usable(w, ch) {
  const tw = hkToTw(w.hk), cn = w.simp;
  if (!tw.includes(hkToTw(ch)) || !cn.includes(hkToCn(ch))) return false;
  for (const form of [w.hk, tw, cn]) for (const c of form) if (!hasStrokes(c)) return false;
  return true;
}

// every example's picture comes from the reviewed table plan/pictures.json (word by word, by meaning)
const pictures = JSON.parse(strip(fs.readFileSync(path.join(here, 'plan/pictures.json'), 'utf8')));
function withPicture(e, where) {
  const p = pictures[e.text];
  if (!p) throw new Error(`${where}: no picture for ${e.text} in plan/pictures.json (review the word and add it)`);
  const out = { ...e, scene: p.scene };
  delete out.background;
  if (p.background && p.background !== 'day') out.background = p.background;
  // the known keys first, in the books' order
  const { text, scene, background, ...rest } = out;
  return background ? { text, scene, background, ...rest } : { text, scene, ...rest };
}

const used = new Set();
for (const f of ['book_1.json', 'book_2.json', 'book_3.json', 'book_4.json']) {
  const b = JSON.parse(strip(fs.readFileSync(path.join(here, 'books', f), 'utf8')));
  for (const l of b.levels) for (const e of l.examples || []) used.add(e.text);
}
const report = [];
plan.books.forEach((pb, bi) => {
  const chars = [...pb.chars];
  const levels = [{ type: 'None', label: 'Start' }];
  const half = Math.ceil(chars.length / 2);
  const bookTexts = new Set();
  chars.forEach((ch, i) => {
    if (i === half) levels.push({ type: 'Quiz', label: 'Quiz', from: 1, to: half });
    let examples;
    if (pb.examples && pb.examples[ch]) examples = pb.examples[ch].map(e => withPicture(e, `book ${pb.id}`));
    else {
      const cands = (byChar.get(ch) || []).filter(w => usable(w, ch) && !bookTexts.has(w.hk))
        .map(w => ({ w, s: score(w, ch, bi) + (used.has(w.hk) ? 150 : 0) }))
        .sort((a, b) => a.s - b.s || (a.w.hk < b.w.hk ? -1 : 1));
      const pick = cands.slice(0, 3).filter((c, k) => k < 2 || c.w.hsk <= 3);
      if (pick.length < 2) throw new Error(`book ${pb.id}: too few examples for ${ch}`);
      examples = pick.map(c => {
        report.push(`${pb.id} ${ch} ${c.w.hk} HSK${c.w.hsk} ${c.w.defs[0]}`);
        return withPicture({ text: c.w.hk }, `book ${pb.id}`);
      });
    }
    for (const e of examples) { bookTexts.add(e.text); used.add(e.text); }
    levels.push({ char: ch, examples });
  });
  const last = levels.length;
  levels.push({ type: 'Test', label: 'Test', from: 1, to: last - 1 });
  // a story page from every second learning level
  const story = [];
  levels.forEach((l, i) => { if (l.char && story.length < 9 && (i % 2 === 1 || levels.length < 14)) story.push(`${i}-${i % l.examples.length}`); });
  const book = {
    id: pb.id, order: Number(pb.id), previousMission: String(Number(pb.id) - 1), status: 'Ready',
    name: pb.name, theme: pb.theme, version: 1,
  };
  if (pb.shipped) book.shipped = pb.shipped;
  book.levels = levels;
  book.story = story;
  const lines = ['{'];
  const head = Object.entries(book).filter(([k]) => k !== 'levels' && k !== 'story').map(([k, v]) => `${JSON.stringify(k)}: ${JSON.stringify(v)}`);
  lines.push('  ' + head.join(', ') + ',');
  lines.push('  "levels": [');
  lines.push(levels.map(l => {
    if (!l.char) return '    ' + JSON.stringify(l);
    return `    { "char": ${JSON.stringify(l.char)}, "examples": [\n` + l.examples.map(e => '      ' + JSON.stringify(e)).join(',\n') + ' ] }';
  }).join(',\n'));
  lines.push('  ],');
  lines.push(`  "story": ${JSON.stringify(story)}`);
  lines.push('}');
  fs.writeFileSync(path.join(here, 'books', `book_${pb.id}.json`), lines.join('\n') + '\n');
});
fs.writeFileSync(path.join(here, 'plan/examples.txt'), report.join('\n') + '\n');

// the review listing of every book's example pictures: word, meaning, picture chosen
const listing = ['# book\tcharacter\tword\tmeaning\tkind\tpicture (background)\tCLDR match', ''];
const count = {};
let none = 0;
for (let id = 1; id <= 24; id++) {
  const b = JSON.parse(strip(fs.readFileSync(path.join(here, 'books', `book_${id}.json`), 'utf8')));
  for (const l of b.levels) for (const e of l.examples || []) {
    const p = pictures[e.text];
    if (!p) throw new Error(`book ${id}: no picture for ${e.text} in plan/pictures.json`);
    const emoji = t => t.replace(/@([0-9a-f-]+)/g, (m, cp) => String.fromCodePoint(...cp.split('-').map(h => parseInt(h, 16))));
    const cldr = !p.cldr ? '-' : p.cldr.startsWith('none:') ? `none (was ${emoji('@' + p.cldr.slice(5))})` : emoji('@' + p.cldr);
    listing.push([id, l.char, e.text, p.means, p.kind, emoji(p.scene) + (p.background && p.background !== 'day' ? ` (${p.background})` : ''), cldr].join('\t'));
    count[p.kind] = (count[p.kind] || 0) + 1;
  }
}
for (const p of Object.values(pictures)) if (p.cldr && p.cldr.startsWith('none:')) none++;
listing.splice(1, 0, `# ${Object.entries(count).map(([k, n]) => `${n} ${k}`).join(', ')} examples; ${Object.keys(pictures).length} words, ${none} CLDR matches marked none`);
fs.writeFileSync(path.join(here, 'plan/pictures.txt'), listing.join('\n') + '\n');
