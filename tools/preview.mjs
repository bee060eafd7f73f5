// Preview of the generated assets (for looking at them, not shipped): a contact sheet of every
// picture on mid-grey and on the game background, and mock-ups of the game page, a window and the
// menu page composed from the pictures at their intended places. Writes into tools/.cache/.
// Run after make-assets.mjs: node preview.mjs

import sharp from 'sharp';
import { mkdir, readFile } from 'node:fs/promises';
import path from 'node:path';
import { fileURLToPath } from 'node:url';

const here = path.dirname(fileURLToPath(import.meta.url));
const ASSETS = path.resolve(here, '..', 'assets');
const CACHE = path.join(here, '.cache');
/**
 * Read once while the module loads, so an absent manifest ends the run before any preview is
 * drawn.
 */
const manifest = JSON.parse(await readFile(path.join(ASSETS, 'manifest.json'), 'utf8'));
/**
 * Lookup used by nearly every helper below. A name that is not in the manifest gives undefined,
 * and reading its file or size then throws, so a renamed picture shows up as an error here.
 */
const byName = Object.fromEntries(manifest.pictures.map((p) => [p.name, p]));
const FONT = path.join(ASSETS, manifest.fonts[0].file);

const file = (name) => path.join(ASSETS, byName[name].file);

/** A picture scaled by `scale` of its pixel size, as a PNG buffer. */
async function scaled(name, scale = 1) {
  const p = byName[name];
  // Full size returns the file's own bytes without decoding and encoding them again.
  if (scale === 1) return readFile(file(name));
  // Very small results are held at one pixel, since sharp rejects a size of zero.
  return sharp(file(name)).resize(Math.max(1, Math.round(p.width * scale)), Math.max(1, Math.round(p.height * scale))).png().toBuffer();
}

/** Plain label text. */
async function plainText(text, px, color = '#ffffff') {
  // The string is Pango markup, so a label containing & or < would have to be escaped. The rgba
  // option is what makes the span's colour appear. No font file is given, so DejaVu Sans has to
  // come from the system.
  return sharp({ text: { text: `<span foreground="${color}">${text}</span>`, font: `DejaVu Sans ${px}px`, rgba: true, dpi: 72 } }).png().toBuffer();
}

/** Bitmap-style lettering in the game's font with a dark outline, as the game draws labels. */
async function gameText(text, px, color = '#fffbe8', outline = '#3a1f0a', width = Math.max(2, Math.round(px / 9))) {
  // The outline is made by stamping: the text is rendered once in each colour, and the dark copy
  // is laid down 16 times around a circle before the light one goes on top.
  const mk = (c) => sharp({ text: { text: `<span foreground="${c}">${text}</span>`, font: `Luckiest Guy ${px}px`, fontfile: FONT, rgba: true, dpi: 72 } }).png().toBuffer();
  const fg = await mk(color);
  const bg = await mk(outline);
  const meta = await sharp(fg).metadata();
  // Room for the outline plus two spare pixels on each side. At 56 px the default width is
  // round(56 / 9) = 6, so pad is 8 and the leftmost stamp still starts at 2.
  const pad = width + 2;
  const comps = [];
  for (let a = 0; a < 16; a++) {
    const dx = Math.round(Math.cos((a * Math.PI) / 8) * width);
    const dy = Math.round(Math.sin((a * Math.PI) / 8) * width);
    // Steps of 22.5 degrees around the circle. The extra pixel downwards makes the outline
    // slightly heavier below the letters, and the canvas height below has one more row to hold it.
    comps.push({ input: bg, left: pad + dx, top: pad + dy + 1 });
  }
  comps.push({ input: fg, left: pad, top: pad });
  return sharp({ create: { width: meta.width + pad * 2, height: meta.height + pad * 2 + 1, channels: 4, background: { r: 0, g: 0, b: 0, alpha: 0 } } })
    .composite(comps)
    .png()
    .toBuffer();
}

/** Composite entry that puts a picture's pivot at (x, y) on a canvas of the given scale (canvas px per design px). */
function at(buf, p, x, y, canvasScale, pictureScale = 1) {
  // The division by 2 turns picture pixels into design pixels, so this expects pictures made at
  // two pixels per design pixel. A 132 px picture at half size on a 2x canvas is 66 wide; with a
  // central pivot at x = 40 its left edge is 80 - 33 = 47.
  const w = p.width * pictureScale * (canvasScale / 2);
  const h = p.height * pictureScale * (canvasScale / 2);
  return { buf, left: Math.round(x * canvasScale - p.pivot.x * w), top: Math.round(y * canvasScale - p.pivot.y * h), w, h };
}

/**
 * Resizes with the same factors that at() uses for the offset, so the two must change together.
 * The result is an entry ready for sharp's composite.
 */
async function place(name, x, y, cs, ps = 1) {
  const p = byName[name];
  const buf = await sharp(file(name)).resize(Math.round(p.width * ps * (cs / 2)), Math.round(p.height * ps * (cs / 2))).png().toBuffer();
  const e = at(buf, p, x, y, cs, ps);
  return { input: buf, left: e.left, top: e.top };
}

/**
 * For lettering, which has no manifest record: the size is measured from the buffer itself, and
 * the middle of the whole bitmap, outline included, lands on the point.
 */
async function centred(buf, x, y, cs) {
  const m = await sharp(buf).metadata();
  return { input: buf, left: Math.round(x * cs - m.width / 2), top: Math.round(y * cs - m.height / 2) };
}

/**
 * Entries are painted in array order, so whatever is pushed later covers what came before. The
 * background may be a path or a buffer.
 */
async function compose(bg, comps, out) {
  await sharp(bg).composite(comps).png().toFile(out);
}

// ---------------------------------------------------------------- contact sheet

async function pack(names, scale, W, gap = 14) {
  // Fills rows from left to right with the tallest pictures first, so that neighbours have similar
  // heights and little space is lost. The list is copied because sort works in place and callers
  // use theirs again.
  const sorted = [...names].sort((a, b) => byName[b].height - byName[a].height);
  let x = gap;
  let y = gap;
  let rowH = 0;
  const items = [];
  for (const name of sorted) {
    const p = byName[name];
    const w = Math.round(p.width * scale);
    const h = Math.round(p.height * scale);
    // Narrow pictures still get 84 pixels, which leaves room for the name written under them.
    const cellW = Math.max(w, 84);
    if (x + cellW + gap > W) {
      x = gap;
      // The 18 pixels are the strip for the labels, which start 3 below each picture; the last row
      // needs the same strip in H.
      y += rowH + 18 + gap;
      rowH = 0;
    }
    items.push({ name, x, y, w, h });
    x += cellW + gap;
    rowH = Math.max(rowH, h);
  }
  const H = y + rowH + 18 + gap;
  const pics = [];
  const labels = [];
  for (const it of items) {
    pics.push({ input: await scaled(it.name, scale), left: it.x, top: it.y });
    labels.push({ input: await plainText(it.name, 11, '#101010'), left: it.x, top: it.y + it.h + 3 });
  }
  // Pictures and labels stay separate so that the panel on the game background can be drawn
  // without names.
  return { W, H, pics, labels };
}

async function twoPanels(names, scale, W, out) {
  const { H, pics, labels } = await pack(names, scale, W);
  const grey = await sharp({ create: { width: W, height: H, channels: 4, background: '#808080' } }).composite([...pics, ...labels]).png().toBuffer();
  // Cover keeps the proportions and crops the overflow; anchoring at the bottom keeps the lower
  // part of the background.
  const bg = await sharp(file('background_game')).resize(W, H, { fit: 'cover', position: 'bottom' }).png().toBuffer();
  const onBg = await sharp(bg).composite(pics).png().toBuffer();
  await sharp({ create: { width: W * 2, height: H, channels: 4, background: '#808080' } })
    .composite([{ input: grey, left: 0, top: 0 }, { input: onBg, left: W, top: 0 }])
    .png()
    .toFile(out);
}

async function sheet() {
  const all = manifest.pictures.map((p) => p.name);
  const drawn = all.filter((n) => !n.startsWith('background_') && !n.startsWith('fruit_'));
  const fruitNames = all.filter((n) => n.startsWith('fruit_'));
  // everything at design size: drawn art, fruit, then the two backgrounds at a quarter
  const a = await pack(drawn, 0.5, 1250);
  const f = await pack(fruitNames, 0.5, 1250, 8);
  // A 480 x 800 page stored at 2x is 240 x 400 at a quarter, which fits the step of 250 between
  // the two and the 420 rows added to H.
  const bgs = [{ input: await scaled('background_game', 0.25), left: 14, top: 10 }, { input: await scaled('background_menu', 0.25), left: 264, top: 10 }];
  const H = a.H + f.H + 420;
  // Each pack starts counting at its own top, so the fruit moves down by a.H and the backgrounds
  // by both heights.
  const greyPics = [...a.pics, ...a.labels, ...f.pics.map((c) => ({ ...c, top: c.top + a.H })), ...bgs.map((c) => ({ ...c, top: c.top + a.H + f.H }))];
  const grey = await sharp({ create: { width: 1250, height: H, channels: 4, background: '#808080' } }).composite(greyPics).png().toBuffer();
  // Only as tall as the two packs, so the area beside the small backgrounds stays grey.
  const bg = await sharp(file('background_game')).resize(1250, a.H + f.H, { fit: 'cover', position: 'bottom' }).png().toBuffer();
  const onBg = await sharp(bg).composite([...a.pics, ...f.pics.map((c) => ({ ...c, top: c.top + a.H }))]).png().toBuffer();
  await sharp({ create: { width: 2500, height: H, channels: 4, background: '#808080' } })
    .composite([{ input: grey, left: 0, top: 0 }, { input: onBg, left: 1250, top: 0 }])
    .png()
    .toFile(path.join(CACHE, 'sheet.png'));
  // the small pictures at their full pixel size
  const small = drawn.filter((n) => byName[n].width <= 460 && byName[n].height <= 200);
  await twoPanels(small, 1, 1000, path.join(CACHE, 'detail.png'));

  // fruit and halves at full size, and the halves pulled apart to show the cut
  const fcomps = [];
  for (let k = 1; k <= 10; k++) {
    // Five fruits to a row: k = 7 gives column 1, row 1, and so the corner (316, 186).
    const col = (k - 1) % 5;
    const row = Math.floor((k - 1) / 5);
    const bx = 16 + col * 300;
    const by = 16 + row * 170;
    fcomps.push({ input: await readFile(file(`fruit_${k}`)), left: bx, top: by });
    // Both halves share the whole fruit's frame and would join up at one point, so the 16 and 8
    // pixels between them are exactly the gap that shows.
    fcomps.push({ input: await readFile(file(`fruit_${k}_a`)), left: bx + 140, top: by });
    fcomps.push({ input: await readFile(file(`fruit_${k}_b`)), left: bx + 156, top: by + 8 });
  }
  // The size follows from the grid: 16 + 5 * 300 = 1516 and 16 + 2 * 170 = 356.
  await sharp({ create: { width: 1516, height: 356, channels: 4, background: '#808080' } }).composite(fcomps).png().toFile(path.join(CACHE, 'fruits.png'));
}

// ---------------------------------------------------------------- mock-ups (2x, like the game)

const CS = 2;
const L = manifest.layout;

async function mockGame() {
  // A fixed seed gives the same board on every run, so two previews can be compared.
  let seed = 12345;
  const rand = () => {
    seed = (seed * 1103515245 + 12345) & 0x7fffffff;
    return seed / 0x7fffffff;
  };
  const comps = [];
  comps.push(await place('board_back', byName.board_back.position.x, byName.board_back.position.y, CS));
  for (let r = 0; r < 8; r++) {
    for (let c = 0; c < 6; c++) {
      // Draws from the first seven kinds, the ones the mission row below treats as in play.
      const k = 1 + Math.floor(rand() * 7);
      // Same cell formula as the manifest's cellCentre text; the last cell, c = 5 and r = 7, is
      // centred at (425, 662).
      comps.push(await place(`fruit_${k}`, 55 + 74 * c, 144 + 74 * r, CS));
    }
  }
  // a cut piece flying off, drawn where a half starts
  comps.push(await place('fruit_2_a', 55 + 74 * 2 - 10, 144 + 74 * 3 - 30, CS));
  // Both halves are placed from the centre of column 2, row 3, at (203, 366). Their offsets differ
  // by 24 across and 8 down, which opens the cut.
  comps.push(await place('fruit_2_b', 55 + 74 * 2 + 14, 144 + 74 * 3 - 22, CS));
  comps.push(await place('hud_top', 240, 52, CS));
  const h = L.hud;
  comps.push(await place('score_panel', h.score_panel.x, h.score_panel.y, CS));
  comps.push(await centred(await gameText('12480', 56), h.score_panel.x + 22, h.score_panel.y + 1, CS));
  for (const b of ['btn_hint', 'btn_refresh', 'btn_pause', 'btn_sound']) comps.push(await place(b, h[b].x, h[b].y, CS));
  // Badges follow the buttons so that they lie on top. The hint badge, for example, is centred at
  // (262 + 20, 33 - 20) = (282, 13).
  for (const [b, num] of [['btn_hint', '3'], ['btn_refresh', '2']]) {
    comps.push(await place('badge', h[b].x + h.badgeOffsetFromButton.x, h[b].y + h.badgeOffsetFromButton.y, CS));
    comps.push(await centred(await gameText(num, 30, '#ffffff', '#5e100b', 3), h[b].x + h.badgeOffsetFromButton.x, h[b].y + h.badgeOffsetFromButton.y + 1, CS));
  }
  comps.push(await place('timebar_frame', h.timebar_frame.x, h.timebar_frame.y, CS));
  // Shows the bar 62 percent full.
  const fillScale = 0.62;
  const fill = byName.timebar_fill;
  // Only the width shrinks. Without fit 'fill' sharp would keep the proportions and crop the bar
  // instead of squeezing it.
  const fillBuf = await sharp(file('timebar_fill')).resize(Math.round(fill.width * fillScale), fill.height, { fit: 'fill' }).png().toBuffer();
  // Here x is the left end of the bar, not a pivot, so no half width is taken off; only the height
  // is centred.
  comps.push({ input: fillBuf, left: Math.round(h.timebar_fill.x * CS), top: Math.round(h.timebar_fill.y * CS - fill.height / 2) });
  // The flame sits where the fill ends: 17.5 + 365 * 0.62 = 243.8.
  comps.push(await place('timefire', h.timebar_fill.x + 365 * fillScale, h.timebar_fill.y, CS));
  comps.push(await centred(await gameText('0:47', 44), h.clockDigits.x, h.clockDigits.y + 1, CS));
  for (let k = 1; k <= 10; k++) {
    const x = 40 + 44 * (k - 1);
    const inPlay = k <= 7;
    const slot = await place('mission_slot', x, 753, CS);
    const fr = await place(`fruit_${k}`, x, 753, CS, 0.5);
    // linear multiplies the four channels one by one, which needs an alpha channel to be present;
    // only alpha changes, so an opaque 255 becomes 102.
    if (!inPlay) {
      // kinds not in play stand dimmed (alpha 0.4)
      for (const c of [slot, fr]) c.input = await sharp(c.input).ensureAlpha().linear([1, 1, 1, 0.4], [0, 0, 0, 0]).png().toBuffer();
    }
    comps.push(slot, fr);
    if (inPlay) {
      // The first two kinds stand for finished missions, with a full count and a check mark; the
      // others show k out of 10.
      comps.push(await centred(await gameText(k < 3 ? '10/10' : `${k}/10`, 22), x + L.missionRow.countDigits.x, 753 + L.missionRow.countDigits.y, CS));
      if (k < 3) comps.push(await place('check_mark', x + L.missionRow.checkMark.x, 753 + L.missionRow.checkMark.y, CS));
    }
  }
  comps.push(await place('popup_burst', 290, 420, CS));
  comps.push(await centred(await gameText('+70', 48), 290, 420, CS));
  await compose(file('background_game'), comps, path.join(CACHE, 'mock_game.png'));
}

async function mockWindows() {
  // the pause window over the dimmed game page
  const base = [];
  base.push(await place('board_back', 240, 403, CS));
  // A fixed pattern over kinds 1 to 6: r = 1, c = 2 gives 11 % 6 = 5, so fruit_6.
  for (let r = 0; r < 8; r++) for (let c = 0; c < 6; c++) base.push(await place(`fruit_${1 + ((r * 5 + c * 3) % 6)}`, 55 + 74 * c, 144 + 74 * r, CS));
  base.push(await place('hud_top', 240, 52, CS));
  // Flattened once because both the pause window and the level tip are drawn over it.
  const page = await sharp(file('background_game')).composite(base).png().toBuffer();
  const comps = [];
  // Stretched over the full 2x page and laid down before the window, so the page darkens while the
  // panel and buttons keep their colours.
  const dim = await sharp(file('dim')).resize(960, 1600, { kernel: 'nearest' }).png().toBuffer();
  comps.push({ input: dim, left: 0, top: 0 });
  comps.push(await place('panel_large', 240, 410, CS));
  comps.push(await place('panel_title', 240, 195, CS));
  // labelCentre.y is added to the picture's own y, so the text follows the panel when that is
  // moved. The buttons and the ribbon work the same way.
  comps.push(await centred(await gameText('Paused', 56), 240, 195 + byName.panel_title.labelCentre.y, CS));
  const rows = [['btn_wide_green', 'Resume', 320], ['btn_wide_orange', 'Back Menu', 410], ['btn_wide_blue', 'FeedBack', 500]];
  for (const [b, t, y] of rows) {
    comps.push(await place(b, 240, y, CS));
    comps.push(await centred(await gameText(t, 50), 240, y + byName[b].labelCentre.y, CS));
  }
  await compose(page, comps, path.join(CACHE, 'mock_windows.png'));
  // the level tip over the board, and the new-record banner
  const tip = [];
  // This one goes on the page without the dim layer, so the board stays bright behind it.
  tip.push(await place('panel_small', 240, 400, CS));
  tip.push(await centred(await gameText('Level 7', 72, '#fffbe8', '#45270f', 6), 240, 400, CS));
  tip.push(await place('new_record_ribbon', 240, 600, CS));
  tip.push(await centred(await gameText('New Record', 52), 240, 600 + byName.new_record_ribbon.labelCentre.y, CS));
  await compose(page, tip, path.join(CACHE, 'mock_tip.png'));
}

async function mockMenu() {
  const comps = [];
  comps.push(await place('header_strip', 240, 48, CS));
  comps.push(await place('logo', 240, 150, CS));
  comps.push(await centred(await gameText('ORCHARD DASH', 84, '#fff8dc', '#2a1405', 8), 240, 150, CS));
  comps.push(await place('panel_high', 240, 470, CS));
  const rows = [['btn_wide_green', 'Play Game', 370], ['btn_wide_orange', 'Instruction', 445], ['btn_wide_blue', 'highscores', 520], ['btn_wide_orange', 'Leaderboard', 595]];
  for (const [b, t, y] of rows) {
    comps.push(await place(b, 240, y, CS));
    comps.push(await centred(await gameText(t, 50), 240, y + byName[b].labelCentre.y, CS));
  }
  comps.push(await place('btn_feedback', 40, 760, CS));
  comps.push(await place('btn_social', 440, 760, CS));
  await compose(file('background_menu'), comps, path.join(CACHE, 'mock_menu.png'));

  const pc = [];
  pc.push(await place('popup_panel', 240, 400, CS));
  pc.push(await place('panel_title', 240, 262, CS));
  pc.push(await centred(await gameText('Rate us', 56), 240, 262 + byName.panel_title.labelCentre.y, CS));
  // Five stars from 152 to 328 in steps of 44, which centres the row on 240.
  for (let i = 0; i < 5; i++) pc.push(await place('star', 152 + 44 * i, 350, CS, 0.8));
  pc.push(await place('btn_wide_green', 240, 430, CS));
  pc.push(await centred(await gameText('Sure!', 50), 240, 430 + byName.btn_wide_green.labelCentre.y, CS));
  pc.push(await place('btn_wide_blue', 240, 500, CS));
  pc.push(await centred(await gameText('Later', 50), 240, 500 + byName.btn_wide_blue.labelCentre.y, CS));
  const dim = await sharp(file('dim')).resize(960, 1600, { kernel: 'nearest' }).png().toBuffer();
  // Takes the finished menu picture back from disk as its background, so the menu has to be fully
  // written before this runs.
  await compose(path.join(CACHE, 'mock_menu.png'), [{ input: dim, left: 0, top: 0 }, ...pc], path.join(CACHE, 'mock_popup.png'));
}

// sharp's toFile does not create folders, so the cache folder has to exist before the first
// picture is written.
await mkdir(CACHE, { recursive: true });
await sheet();
await mockGame();
await mockWindows();
await mockMenu();
console.log(`previews written to ${CACHE}`);
