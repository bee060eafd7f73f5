// Makes the desktop icons of the packages from the game's icon (lib/icon.mjs), each size drawn
// at its size:
//   packaging/icons/hicolor/NxN/apps/<app id>.png   the freedesktop theme sizes, 16 to 512
//   packaging/icons/orchard-dash.ico                 the Windows executable's icon (16 to 256)
//   packaging/icons/orchard-dash.icns                the macOS bundle's icon (16 to 1024)
// The .ico and .icns containers are written here: a directory of entries, each a picture.
//   cd tools && npm ci && node make-desktop-icons.mjs

import { createRequire } from 'node:module';
import { mkdir, rm, writeFile } from 'node:fs/promises';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import { gameIcon } from './lib/icon.mjs';

const here = path.dirname(fileURLToPath(import.meta.url));
const repo = path.resolve(here, '..');
const sharp = createRequire(path.join(here, 'package.json'))('sharp');

export const APP_ID = 'io.github.orcharddash.OrchardDash';
const OUT = path.join(repo, 'packaging', 'icons');
const HICOLOR = [16, 22, 24, 32, 48, 64, 128, 256, 512];

const drawn = new Map();
const icon = async (size) => {
  if (!drawn.has(size)) {
    drawn.set(size, await gameIcon(sharp, size));
  }
  return drawn.get(size);
};

/** A picture as a Windows device-independent bitmap, as an .ico entry holds it: BGRA rows bottom-up, then the 1-bit mask. */
async function dib(size) {
  const { data } = await sharp(await icon(size)).ensureAlpha().raw().toBuffer({ resolveWithObject: true });
  const maskStride = Math.ceil(size / 32) * 4;
  const out = Buffer.alloc(40 + (size * size * 4) + (maskStride * size));
  out.writeUInt32LE(40, 0); // header size
  out.writeInt32LE(size, 4);
  out.writeInt32LE(size * 2, 8); // the colour rows and the mask's
  out.writeUInt16LE(1, 12); // planes
  out.writeUInt16LE(32, 14); // bits per pixel
  out.writeUInt32LE(0, 16); // no compression
  out.writeUInt32LE((size * size * 4) + (maskStride * size), 20);
  let at = 40;
  for (let y = size - 1; y >= 0; y--) {
    for (let x = 0; x < size; x++) {
      const i = ((y * size) + x) * 4;
      out[at++] = data[i + 2];
      out[at++] = data[i + 1];
      out[at++] = data[i];
      out[at++] = data[i + 3];
    }
  }
  for (let y = size - 1; y >= 0; y--) {
    for (let x = 0; x < size; x++) {
      if (data[(((y * size) + x) * 4) + 3] === 0) {
        out[at + (x >> 3)] |= 0x80 >> (x & 7);
      }
    }
    at += maskStride;
  }
  return out;
}

/** An .ico file: the small sizes as bitmaps (which every Windows reads), 256 as PNG. */
async function ico() {
  const sizes = [16, 20, 24, 32, 40, 48, 64, 256];
  const images = [];
  for (const size of sizes) {
    images.push(size >= 256 ? await icon(size) : await dib(size));
  }
  const header = Buffer.alloc(6 + (16 * sizes.length));
  header.writeUInt16LE(0, 0);
  header.writeUInt16LE(1, 2); // an icon
  header.writeUInt16LE(sizes.length, 4);
  let offset = header.length;
  sizes.forEach((size, k) => {
    const e = 6 + (16 * k);
    header[e] = size >= 256 ? 0 : size; // 0 means 256
    header[e + 1] = size >= 256 ? 0 : size;
    header.writeUInt16LE(1, e + 4); // planes
    header.writeUInt16LE(32, e + 6); // bits per pixel
    header.writeUInt32LE(images[k].length, e + 8);
    header.writeUInt32LE(offset, e + 12);
    offset += images[k].length;
  });
  return Buffer.concat([header, ...images]);
}

/** An .icns file: PNG entries under their four-letter types, big-endian lengths that count their own header. */
async function icns() {
  const entries = [
    ['icp4', 16], ['icp5', 32], ['icp6', 64], ['ic07', 128], ['ic08', 256], ['ic09', 512],
    ['ic11', 32], ['ic12', 64], ['ic13', 256], ['ic14', 512], ['ic10', 1024],
  ];
  const parts = [];
  for (const [type, size] of entries) {
    const png = await icon(size);
    const head = Buffer.alloc(8);
    head.write(type, 0, 'ascii');
    head.writeUInt32BE(png.length + 8, 4);
    parts.push(head, png);
  }
  const body = Buffer.concat(parts);
  const head = Buffer.alloc(8);
  head.write('icns', 0, 'ascii');
  head.writeUInt32BE(body.length + 8, 4);
  return Buffer.concat([head, body]);
}

await rm(path.join(OUT, 'hicolor'), { recursive: true, force: true });
for (const size of HICOLOR) {
  const folder = path.join(OUT, 'hicolor', `${size}x${size}`, 'apps');
  await mkdir(folder, { recursive: true });
  await writeFile(path.join(folder, `${APP_ID}.png`), await icon(size));
}
await writeFile(path.join(OUT, 'orchard-dash.ico'), await ico());
await writeFile(path.join(OUT, 'orchard-dash.icns'), await icns());
console.log(`wrote packaging/icons: hicolor ${HICOLOR.join(', ')}; orchard-dash.ico; orchard-dash.icns`);
