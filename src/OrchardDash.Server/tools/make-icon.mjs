// Draws the promotional icon the sample online configuration names ("orchard_dash"):
// files/images/icon/orchard_dash.png, 192 x 192 px, the game's icon (tools/lib/icon.mjs).
// It uses the repository's drawing kit and sharp from tools/:
//   cd tools && npm ci && node ../src/OrchardDash.Server/tools/make-icon.mjs

import { createRequire } from 'node:module';
import { mkdir, writeFile } from 'node:fs/promises';
import path from 'node:path';
import { fileURLToPath, pathToFileURL } from 'node:url';

const here = path.dirname(fileURLToPath(import.meta.url));
const repo = path.resolve(here, '..', '..', '..');
const tools = path.join(repo, 'tools');
const sharp = createRequire(path.join(tools, 'package.json'))('sharp');
const { gameIcon } = await import(pathToFileURL(path.join(tools, 'lib', 'icon.mjs')).href);

const OUT = path.join(here, '..', 'files', 'images', 'icon', 'orchard_dash.png');
const png = await gameIcon(sharp, 192);

await mkdir(path.dirname(OUT), { recursive: true });
await writeFile(OUT, png);
const meta = await sharp(png).metadata();
console.log(`wrote ${path.relative(repo, OUT)} (${meta.width} x ${meta.height}, ${png.length} bytes)`);
