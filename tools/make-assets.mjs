// Makes everything under ../assets: the fruit pictures and their halves (from the Fluent Emoji 3D
// package), the drawn interface art (SVG rendered with sharp), the font, the manifest and the
// licence file. Run: cd tools && npm ci && node make-assets.mjs

import sharp from 'sharp';
import { mkdir, readFile, rm, writeFile, copyFile } from 'node:fs/promises';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import { Svg, SCALE } from './lib/svg.mjs';
import { makeFruits, FRUIT_PX } from './lib/fruits.mjs';
import { uiPictures } from './lib/ui.mjs';
import { scenePictures, BOARD } from './lib/scenes.mjs';

/**
 * Paths start from the script's own location, so the output lands in the same place whatever
 * directory node is started from.
 */
const here = path.dirname(fileURLToPath(import.meta.url));
const OUT = path.resolve(here, '..', 'assets');
const PPU = 100 * SCALE; // pixels per world unit: 100 design pixels make one unit

/**
 * Splits a scoped name at its slash so that scope and package become two folders. It looks only in
 * tools/node_modules.
 */
const packageDir = (name) => path.join(here, 'node_modules', ...name.split('/'));
const packageVersion = async (name) => JSON.parse(await readFile(path.join(packageDir(name), 'package.json'), 'utf8')).version;

const EMOJI = '@lobehub/fluent-emoji-3d';
const FONT = '@expo-google-fonts/luckiest-guy';
const FONT_FILE = 'LuckiestGuy_400Regular.ttf';

const round = (v) => Math.round(v * 10000) / 10000;

/**
 * Builds one manifest record. Sizes come in as real pixels and are divided by SCALE for the design
 * sizes. An omitted pivot means the middle, and extra is spread last, so a key in it replaces a
 * standard one of the same name.
 */
function entry({ name, file, px, py, pivot = [0.5, 0.5], position, extra = {} }) {
  const e = {
    name,
    file,
    width: px,
    height: py,
    pixelsPerUnit: PPU,
    designWidth: px / SCALE,
    designHeight: py / SCALE,
    pivot: { x: round(pivot[0]), y: round(pivot[1]) },
  };
  if (position) e.position = { x: position[0], y: position[1] };
  return { ...e, ...extra };
}

/**
 * Takes a path relative to OUT and creates its folder first, because main has just deleted the
 * picture folders.
 */
async function writePng(rel, buffer) {
  const file = path.join(OUT, rel);
  await mkdir(path.dirname(file), { recursive: true });
  await writeFile(file, buffer);
}

/**
 * Renders at 72 dpi, where one SVG pixel becomes one output pixel, then measures the result. main
 * records p.w * SCALE and p.h * SCALE without looking at the image, so a drawing of another size
 * has to stop the run here or the manifest would disagree with its file.
 */
async function renderSvg(svgText, w, h) {
  const png = await sharp(Buffer.from(svgText), { density: 72 })
    .png({ compressionLevel: 9, adaptiveFiltering: true })
    .toBuffer();
  const meta = await sharp(png).metadata();
  if (meta.width !== w * SCALE || meta.height !== h * SCALE) {
    throw new Error(`rendered ${meta.width}x${meta.height}, expected ${w * SCALE}x${h * SCALE}`);
  }
  return png;
}

async function main() {
  // Clears old output so that a renamed or dropped picture leaves no stale file behind; force lets
  // a first run pass when the folders do not exist yet.
  for (const dir of ['fruits', 'ui', 'fonts']) await rm(path.join(OUT, dir), { recursive: true, force: true });
  await mkdir(OUT, { recursive: true });
  const pictures = [];

  // fruit pictures and halves
  const fruits = await makeFruits(packageDir(EMOJI));
  // The fruit loop must run before the drawn art: it fills this map of data URIs, which the scene
  // and interface pictures receive through ctx.
  const fruitUri = {};
  for (const f of fruits) {
    fruitUri[f.kind] = `data:image/png;base64,${f.whole.toString('base64')}`;
    const common = { px: FRUIT_PX, py: FRUIT_PX };
    await writePng(`fruits/fruit_${f.kind}.png`, f.whole);
    await writePng(`fruits/fruit_${f.kind}_a.png`, f.a);
    await writePng(`fruits/fruit_${f.kind}_b.png`, f.b);
    pictures.push(entry({ name: `fruit_${f.kind}`, file: `fruits/fruit_${f.kind}.png`, ...common, extra: { kind: f.kind, fruit: f.name, source: `${EMOJI}/assets/${f.code}.webp` } }));
    // alignOffset undoes the half-cell shift: with a cell of 74 the half object starts 37 right
    // and 37 below, and -37 on both axes brings its picture back over the whole fruit.
    for (const half of ['a', 'b']) {
      pictures.push(
        entry({
          name: `fruit_${f.kind}_${half}`,
          file: `fruits/fruit_${f.kind}_${half}.png`,
          ...common,
          extra: {
            kind: f.kind,
            half: half.toUpperCase(),
            note: 'same frame as the whole fruit: drawn at the same point it lines up with it. A half object that starts half a cell right of and below its piece lines up when its picture sits at alignOffset (design px) inside it.',
            alignOffset: { x: -BOARD.cell / 2, y: -BOARD.cell / 2 },
          },
        }),
      );
    }
  }

  // drawn art
  const ctx = { fruitUri };
  // Names have to be unique across both lists, since the name is also the file name under ui/ and
  // a second one would overwrite the first.
  for (const p of [...scenePictures(ctx), ...uiPictures(ctx)]) {
    const s = new Svg(p.w, p.h);
    const png = await renderSvg(p.draw(s), p.w, p.h);
    const file = `ui/${p.name}.png`;
    await writePng(file, png);
    const extra = {};
    // Optional measurements are copied only when a picture defines them, so a reader of the
    // manifest must expect these keys to be absent. Pairs turn into named fields; digitsArea goes
    // through as it is.
    if (p.face) extra.face = { w: p.face[0], h: p.face[1] };
    if (p.fillStart) extra.fillStart = { x: p.fillStart[0], y: p.fillStart[1] };
    if (p.labelCentre) extra.labelCentre = { x: p.labelCentre[0], y: p.labelCentre[1] };
    if (p.digitsArea) extra.digitsArea = p.digitsArea;
    if (p.titleArea) extra.titleArea = { w: p.titleArea[0], h: p.titleArea[1] };
    if (p.note) extra.note = p.note;
    pictures.push(entry({ name: p.name, file, px: p.w * SCALE, py: p.h * SCALE, pivot: p.pivot, position: p.position, extra }));
  }

  // font and its licence
  const fontDir = packageDir(FONT);
  // copyFile makes no folders, and fonts was removed at the start.
  await mkdir(path.join(OUT, 'fonts'), { recursive: true });
  await copyFile(path.join(fontDir, '400Regular', FONT_FILE), path.join(OUT, 'fonts', FONT_FILE));
  const fontLicence = await readFile(path.join(fontDir, 'LICENSE_FONT'), 'utf8');
  await writeFile(path.join(OUT, 'fonts', 'LICENSE-LuckiestGuy.txt'), fontLicence);

  // manifest
  const manifest = {
    about: 'Pictures and font of Orchard Dash. Sizes in pixels; positions and offsets in design pixels (480 x 800 page, origin top-left, y down). pivot is a fraction of the picture from its left and from its top.',
    designPixelsPerUnit: 100,
    pixelsPerUnit: PPU,
    pictures,
    fonts: [{ name: 'Luckiest Guy', file: `fonts/${FONT_FILE}`, licence: 'fonts/LICENSE-LuckiestGuy.txt' }],
    layout: layoutHints(),
  };
  await writeFile(path.join(OUT, 'manifest.json'), JSON.stringify(manifest, null, 2) + '\n');

  await writeFile(path.join(OUT, 'LICENSES.md'), await licences(fontLicence));
  console.log(`wrote ${pictures.length} pictures, 1 font, manifest.json and LICENSES.md to ${OUT}`);
}

/** Where the art is meant to stand on the page (design pixels of each pivot). */
function layoutHints() {
  const hudRow = 33;
  const barY = 80;
  // The fill's x hangs on the frame's centre: 200 - 182.5 = 17.5, the left end of a bar 365 long.
  const frameX = 200;
  // cellCentre is fixed text that does not follow BOARD, so a change of cell size has to be made
  // there by hand as well.
  return {
    board: {
      rows: BOARD.rows,
      cols: BOARD.cols,
      cell: BOARD.cell,
      cellCentre: 'x = 55 + 74 c, y = 144 + 74 r',
      tray: BOARD.tray,
    },
    hud: {
      score_panel: { x: 110, y: hudRow },
      btn_hint: { x: 262, y: hudRow },
      btn_refresh: { x: 322, y: hudRow },
      btn_pause: { x: 382, y: hudRow },
      btn_sound: { x: 442, y: hudRow },
      badgeOffsetFromButton: { x: 20, y: -20 },
      timebar_frame: { x: frameX, y: barY },
      timebar_fill: { x: frameX - 182.5, y: barY },
      clockDigits: { x: 433, y: barY },
    },
    missionRow: {
      slot: 'mission_slot centred on each icon: x = 40 + 44 (k - 1), y = 753',
      fruitScale: 0.5,
      countDigits: { x: 0, y: 22 },
      checkMark: { x: 13, y: -14 },
    },
  };
}

async function licences(fontLicence) {
  const emojiVersion = await packageVersion(EMOJI);
  const fontVersion = await packageVersion(FONT);
  const sharpVersion = await packageVersion('sharp');
  // The emoji package names its licence (MIT) but ships no licence file; the MIT terms are the
  // standard ones, taken here from the MIT licence file of the font package.
  const mitText = await readFile(path.join(packageDir(FONT), 'LICENSE'), 'utf8');
  const mitBody = mitText.slice(mitText.indexOf('Permission is hereby granted')).trim();
  // Versions come from the installed packages, but the fruit codes and the 132 x 132 size are
  // typed text that must be kept in step with the fruit pictures by hand.
  return `# Licences of the shipped assets

## Fruit pictures: Fluent Emoji 3D

\`fruits/fruit_*.png\` (and the fruit accents on \`ui/logo.png\` and \`ui/background_menu.png\`) are made
from Microsoft's Fluent Emoji (3D style), taken from the npm package \`${EMOJI}\` version
${emojiVersion}, which packs them as WebP files: apple 1f34e, tangerine 1f34a, lemon 1f34b, kiwi 1f95d,
blueberries 1fad0, grapes 1f347, watermelon 1f349, strawberry 1f353, banana 1f34c, pineapple 1f34d.
They were cropped, scaled to 132 x 132 and converted to PNG; the halves \`fruit_*_a.png\` and
\`fruit_*_b.png\` are cut from them along a line, with a tinted cut face added.

Licence: MIT.

\`\`\`
MIT License

Copyright (c) Microsoft Corporation.
Copyright (c) 2023 LobeHub (packaging as ${EMOJI})

${mitBody}
\`\`\`

## Font: Luckiest Guy

\`fonts/${FONT_FILE}\` is Luckiest Guy by Astigmatic (Brian J. Bonislawsky), copied unchanged from the
npm package \`${FONT}\` version ${fontVersion} (\`400Regular/${FONT_FILE}\`). The font's own copyright
notice reads: "Copyright (c) 2010 by Brian J. Bonislawsky DBA Astigmatic (AOETI). All rights reserved.
Available under the Apache 2.0 licence." The licence text shipped with the package
(\`LICENSE_FONT\`) is copied to \`fonts/LICENSE-LuckiestGuy.txt\` and reproduced here.

Licence: Apache License 2.0.

\`\`\`
${fontLicence.trim()}
\`\`\`

## Everything else: drawn by Orchard Dash

\`ui/*.png\` (backgrounds, board tray, panels, buttons, bars, marks, ribbons, logo backing) are drawn
by the project's own script \`tools/make-assets.mjs\` as SVG and rendered with sharp ${sharpVersion}.
They are the project's own work.
`;
}

await main();
