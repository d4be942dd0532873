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

// motifs for the words of a definition; the first rule that matches wins
const rules = [
  [/\bcat\b|kitten/, 'cat,flower'], [/\bdog\b|puppy/, 'dog,tree'], [/\bcow\b|cattle|\box\b|buffalo/, 'field,tree*2'],
  [/fish/, 'fish*3', 'water'], [/\bbird|chicken|hen\b|duck|goose/, 'bird*3,tree'], [/insect|bug|bee\b|butterfl|worm/, 'flower*3'],
  [/\bmouse|\brat\b|rabbit|pig\b|sheep|goat|lamb|animal/, 'field,flower*2'],
  [/rainbow|colou?r/, 'rainbow,flower*2'], [/\bred\b|\bpink/, 'flower*3,heart'], [/yellow|golden/, 'sun,field'], [/green|grass|leaf|leaves|plant/, 'tree*2,flower*2'],
  [/white|snow/, 'cloud*2,mountain'], [/black|dark/, 'moon,star*2', 'night'], [/\bblue\b|sky/, 'cloud,bird,kite'],
  [/rain/, 'rain,rain,flower*2'], [/\bwind|weather|cloud/, 'cloud*2,kite'], [/spring|flower|bloom/, 'flower*4,sun'],
  [/summer|sunny|\bhot\b|heat|sun\b|sunlight|sunshine/, 'sun,water', 'water'], [/autumn|fall\b/, 'tree*3,field'], [/winter|cold|cool/, 'cloud,mountain*2'],
  [/moon|night|evening|tonight|late/, 'moon,star*2,house', 'night'], [/\bstar/, 'star*3,moon', 'night'],
  [/morning|early|dawn|day\b|today|tomorrow|yesterday/, 'sun,house,child'], [/year|age\b|birthday/, 'cake,child', 'indoor'], [/time|hour|clock|minute|noon|week|period/, 'sun,child,school'],
  [/school|class|lesson|student|study|learn|teach|homework|exercise|practi/, 'school,child,book'], [/teacher/, 'school,mum,child'],
  [/book|read|write|word|character|paper|letter|\bpen\b|pencil|draw|paint|picture/, 'book,child', 'indoor'],
  [/rice|eat|food|meal|dish|vegetable|meat|cook|bowl|soup|noodle|breakfast|lunch|dinner|hungry/, 'bowl,child', 'indoor'],
  [/cake|sweet|sugar|candy|biscuit|cookie|bread|pastry|delicious|tasty|fragrant/, 'cake,child', 'indoor'],
  [/drink|tea|water|cup|milk|juice|thirsty/, 'bowl,girl', 'indoor'], [/fruit|apple|melon|peach|banana|orange/, 'tree*2,girl'],
  [/river|lake|pond|pool|sea|swim|wash|bath|clean|shower/, 'water,child', 'water'], [/fire|burn|light|lamp|bright/, 'fire,child', 'night'],
  [/stone|rock|hole|cave|mud|soil|earth/, 'stone*2,mountain'], [/mountain|hill|climb/, 'mountain*2,sun'], [/tree|wood|forest|branch|root|bamboo/, 'tree*3,bird'],
  [/boat|ship/, 'boat,water', 'water'], [/car\b|bus\b|vehicle|train|drive|road|street|bridge|way\b|walk|go\b|come|travel/, 'house,child,tree'],
  [/house|home|room|window|door|table|chair|desk|bed|sleep|fan\b|furniture/, 'bed,child', 'indoor'],
  [/mother|mum|mom|mama/, 'mum,child'], [/father|dad|papa/, 'dad,child'], [/grand|old\b|elder|granny|aunt|uncle/, 'grandma,child'],
  [/baby|infant/, 'baby,mum'], [/brother|\bboy\b|\bhe\b|\bhim\b|son\b/, 'boy,ball'], [/sister|\bgirl\b|\bshe\b|\bher\b|daughter/, 'girl,flower'],
  [/friend|people|person|everyone|together|we\b|they\b|family|team|group/, 'girl,boy,child'],
  [/hand|clap|hold|take|pull|push|carry|hit|catch/, 'hand,ball'], [/foot|feet|kick|run|jump|walk|step/, 'foot,ball'], [/\beye|look|see|watch/, 'eye,child'],
  [/\bear\b|hear|listen|sound|voice|music|song|sing/, 'ear,bird'], [/mouth|speak|say|talk|tell|ask|answer|call|shout|laugh|cry/, 'mouth,child'],
  [/tooth|teeth|brush/, 'tooth,child'], [/heart|love|like|happy|glad|joy|feel|think|want|hope|afraid|fear|worry/, 'heart,child'],
  [/ill|sick|pain|hurt|ache|doctor|hospital/, 'bed,mum,child', 'indoor'], [/ball|play|game|toy|sport|race|match|win/, 'ball,boy,girl'],
  [/cloth|coat|shirt|dress|wear|hat|cap|towel|sock|shoe/, 'child,sun'], [/kite|fly/, 'kite,cloud,child'],
  [/one\b|two\b|three\b|four\b|five\b|six\b|seven\b|eight\b|nine\b|ten\b|half|many|few|much|number|count/, 'dots:5'],
  [/big|large|tall|high|long/, 'mountain,tree'], [/small|little|short|low/, 'flower,cat'],
];
/**
 * Checked before the rules, so a word containing one of these characters gets a dot picture
 * whatever its definition says.
 */
const numberDots = { 四: 4, 五: 5, 六: 6, 七: 7, 八: 8, 九: 9, 兩: 2, 半: 1 };

/**
 * Matches the first three definitions joined into one text, so the order of the rules decides:
 * "kitten; small cat" gets the cat scene and never reaches the rule for small. Without a match the
 * fallback turns with the character's place and n: place 13 gives entry 1 for the first example
 * and entry 2 for the second, so neighbours differ.
 */
function sceneOf(w, ch, n) {
  const text = w.defs.slice(0, 3).join('; ');
  for (const c of w.hk) if (numberDots[c]) return { scene: `dots:${numberDots[c]}`, background: 'day' };
  for (const [re, scene, bg] of rules) if (re.test(text)) return { scene, background: bg || 'day' };
  const fallback = ['sun,child,tree', 'cloud,girl,flower*2', 'sun,boy,tree*2', 'bird,child,flower'];
  return { scene: fallback[(order.get(ch) + n) % fallback.length], background: 'day' };
}

/**
 * Words shown in any book so far. It starts with the hand-made books and grows with each planned
 * one, so the order of plan.books affects the picks.
 */
const used = new Set();
for (const f of ['book_1.json', 'book_2.json', 'book_3.json', 'book_4.json']) {
  const b = JSON.parse(strip(fs.readFileSync(path.join(here, 'books', f), 'utf8')));
  for (const l of b.levels) for (const e of l.examples || []) used.add(e.text);
}
const report = [];
plan.books.forEach((pb, bi) => {
  const chars = [...pb.chars];
  const levels = [{ type: 'None', label: 'Start' }];
  // The quiz goes in before the character at index half. Eight characters give levels 1-4, the
  // quiz at 5, levels 6-9 and the test at 10. A single character gives half = 1, an index the loop
  // doesn't reach, so there is no quiz.
  const half = Math.ceil(chars.length / 2);
  const bookTexts = new Set();
  chars.forEach((ch, i) => {
    if (i === half) levels.push({ type: 'Quiz', label: 'Quiz', from: 1, to: half });
    let examples;
    // Examples written in the plan are taken as they are, without the filters, the score or a line
    // in the report.
    if (pb.examples && pb.examples[ch]) examples = pb.examples[ch];
    else {
      // A word already in this book is excluded outright, while one from another book just loses
      // 150 points and can still win when the alternatives are poor. Equal scores are ordered by
      // text, so reruns give the same files.
      const cands = (byChar.get(ch) || []).filter(w => usable(w, ch) && !bookTexts.has(w.hk))
        .map(w => ({ w, s: score(w, ch, bi) + (used.has(w.hk) ? 150 : 0) }))
        .sort((a, b) => a.s - b.s || (a.w.hk < b.w.hk ? -1 : 1));
      // The third word is kept only at HSK level 3 or below; two are the minimum and fewer stop
      // the run.
      const pick = cands.slice(0, 3).filter((c, k) => k < 2 || c.w.hsk <= 3);
      if (pick.length < 2) throw new Error(`book ${pb.id}: too few examples for ${ch}`);
      examples = pick.map((c, n) => {
        const s = sceneOf(c.w, ch, n);
        const e = { text: c.w.hk, scene: s.scene };
        if (s.background !== 'day') e.background = s.background;
        report.push(`${pb.id} ${ch} ${c.w.hk} HSK${c.w.hsk} ${c.w.defs[0]}`);
        return e;
      });
    }
    for (const e of examples) { bookTexts.add(e.text); used.add(e.text); }
    levels.push({ char: ch, examples });
  });
  const last = levels.length;
  levels.push({ type: 'Test', label: 'Test', from: 1, to: last - 1 });
  // a story page from every second learning level
  const story = [];
  // Each entry is level index, dash, example index: level 7 with three examples gives "7-1". Books
  // of 14 levels or more use the odd indices alone, shorter ones use each learning level, and nine
  // entries is the limit.
  levels.forEach((l, i) => { if (l.char && story.length < 9 && (i % 2 === 1 || levels.length < 14)) story.push(`${i}-${i % l.examples.length}`); });
  const book = {
    id: pb.id, order: Number(pb.id), previousMission: String(Number(pb.id) - 1), status: 'Ready',
    name: pb.name, theme: pb.theme, version: 1,
  };
  if (pb.shipped) book.shipped = pb.shipped;
  book.levels = levels;
  book.story = story;
  // Built by hand instead of by one JSON.stringify call, so each example keeps a line of its own
  // and the files stay easy to read and compare.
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
  // Written book by book, replacing the old file. If a later book throws, the earlier ones are
  // already on disk but the report is not.
  fs.writeFileSync(path.join(here, 'books', `book_${pb.id}.json`), lines.join('\n') + '\n');
});
fs.writeFileSync(path.join(here, 'plan/examples.txt'), report.join('\n') + '\n');
