// Prints what LiveSplit's own parser reads from a splits file, as JSON: node parse.js FILE
const fs = require('fs');
/**
 * The run goes through livesplit-core, so a file passes only if LiveSplit itself can read it.
 */
const ls = require('livesplit-core');
const text = fs.readFileSync(process.argv[2], 'utf8');
const result = ls.Run.parseString(text, '', false);
// Exit code 3 fails the caller's exit-code check, which puts this JSON into its message.
if (!result.parsedSuccessfully()) { console.log(JSON.stringify({ ok: false })); process.exit(3); }
/**
 * Read before unwrap(), which takes the run out of the result.
 */
const kind = result.timerKind();
const run = result.unwrap();
const seg = [];
for (let i = 0; i < run.len(); i++) {
  const s = run.segment(i);
  // A missing time becomes null, never 0.
  const t = (x) => x ? x.totalSeconds() : null;
  seg.push({ name: s.name(), pbGame: t(s.personalBestSplitTime().gameTime()), pbReal: t(s.personalBestSplitTime().realTime()),
             bestGame: t(s.bestSegmentTime().gameTime()), bestReal: t(s.bestSegmentTime().realTime()) });
}
console.log(JSON.stringify({ ok: true, kind, game: run.gameName(), category: run.categoryName(), attempts: run.attemptCount(), segments: seg }));
