// Fruit pictures: the ten kinds from the Fluent Emoji 3D set, and the two halves of each,
// cut along a slightly tilted line through the centre with a light cut face along the cut.

import sharp from 'sharp';
import path from 'node:path';

/** Kinds 1 to 10 in order, with the colour of the flesh shown on the cut face. */
export const FRUITS = [
  { kind: 1, name: 'apple', code: '1f34e', flesh: [255, 241, 196] },
  { kind: 2, name: 'tangerine', code: '1f34a', flesh: [255, 196, 104] },
  { kind: 3, name: 'lemon', code: '1f34b', flesh: [255, 246, 170] },
  { kind: 4, name: 'kiwi', code: '1f95d', flesh: [198, 232, 104] },
  { kind: 5, name: 'blueberries', code: '1fad0', flesh: [226, 232, 196] },
  { kind: 6, name: 'grapes', code: '1f347', flesh: [214, 240, 160] },
  { kind: 7, name: 'watermelon', code: '1f349', flesh: [255, 110, 110] },
  { kind: 8, name: 'strawberry', code: '1f353', flesh: [255, 184, 188] },
  { kind: 9, name: 'banana', code: '1f34c', flesh: [255, 244, 204] },
  { kind: 10, name: 'pineapple', code: '1f34d', flesh: [255, 228, 124] },
];

/** The source pictures are 256 x 256 with about 15 px of empty border; this square keeps every fruit whole. */
const CROP = { left: 14, top: 14, width: 228, height: 228 };
/** Output size in pixels: 66 design pixels at 2x. */
export const FRUIT_PX = 132;
/** The cut leans this many degrees from the vertical (top to the right). */
const CUT_TILT = 18;
/** Width of the cut face in source pixels. */
const FACE = 10;

const smooth = (e0, e1, x) => {
  const t = Math.min(1, Math.max(0, (x - e0) / (e1 - e0)));
  return t * t * (3 - 2 * t);
};

/**
 * Keeps one side of the cut. side -1 keeps the left of the line (half A), +1 the right (half B).
 * The kept part is tinted towards the flesh colour near the cut, with a bright rim right at it.
 */
function cutHalf(src, w, h, side, flesh) {
  const out = Buffer.alloc(src.length);
  const th = (CUT_TILT * Math.PI) / 180;
  const nx = Math.cos(th); // normal of the cut line
  const ny = Math.sin(th);
  const cx = w / 2;
  const cy = h / 2;
  for (let y = 0; y < h; y++) {
    for (let x = 0; x < w; x++) {
      const i = (y * w + x) * 4;
      const a = src[i + 3];
      if (a === 0) continue;
      const d = ((x + 0.5 - cx) * nx + (y + 0.5 - cy) * ny) * side; // > 0 inside the kept half
      const keep = Math.min(1, Math.max(0, d + 0.5));
      if (keep === 0) continue;
      let r = src[i];
      let gg = src[i + 1];
      let b = src[i + 2];
      const f = 1 - smooth(FACE * 0.45, FACE, d);
      if (f > 0) {
        const m = 0.9 * f;
        r += (flesh[0] - r) * m;
        gg += (flesh[1] - gg) * m;
        b += (flesh[2] - b) * m;
      }
      const rim = 1 - smooth(0, 3.2, d);
      if (rim > 0) {
        const m = 0.55 * rim;
        r += (255 - r) * m;
        gg += (255 - gg) * m;
        b += (255 - b) * m;
      }
      // a soft shade just behind the cut face gives it depth
      const shade = smooth(FACE * 0.8, FACE + 1, d) * (1 - smooth(FACE + 1, FACE + 6, d));
      if (shade > 0) {
        const m = 1 - 0.14 * shade;
        r *= m;
        gg *= m;
        b *= m;
      }
      out[i] = Math.round(r);
      out[i + 1] = Math.round(gg);
      out[i + 2] = Math.round(b);
      out[i + 3] = Math.round(a * keep);
    }
  }
  return out;
}

async function toPng(raw, w, h) {
  return sharp(raw, { raw: { width: w, height: h, channels: 4 } })
    .resize(FRUIT_PX, FRUIT_PX, { kernel: 'lanczos3' })
    .png({ compressionLevel: 9, adaptiveFiltering: true })
    .toBuffer();
}

/** Reads the ten pictures from the emoji package and returns the whole fruit and both halves as PNG data. */
export async function makeFruits(emojiDir) {
  const result = [];
  for (const fruit of FRUITS) {
    const file = path.join(emojiDir, 'assets', `${fruit.code}.webp`);
    const { data, info } = await sharp(file).ensureAlpha().extract(CROP).raw().toBuffer({ resolveWithObject: true });
    if (info.width !== CROP.width || info.height !== CROP.height || info.channels !== 4) {
      throw new Error(`unexpected picture layout in ${file}`);
    }
    const whole = await toPng(data, info.width, info.height);
    const a = await toPng(cutHalf(data, info.width, info.height, -1, fruit.flesh), info.width, info.height);
    const b = await toPng(cutHalf(data, info.width, info.height, 1, fruit.flesh), info.width, info.height);
    result.push({ ...fruit, whole, a, b });
  }
  return result;
}
