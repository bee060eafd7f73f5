// The game's icon: a green candy tile in the game's drawn style, a sunburst, speed streaks and
// the game's own apple picture (assets/fruits/fruit_1.png). Drawn in 96 design pixels and
// rendered at any size, so that every size is drawn, not scaled from another picture:
// the server's promotional icon (src/OrchardDash.Server/tools/make-icon.mjs) and the desktop
// icons of the packages (tools/make-desktop-icons.mjs) are this one picture.

import path from 'node:path';
import { fileURLToPath } from 'node:url';
import { Svg, rr, circle, ellipse, path as p, g, n } from './svg.mjs';
import { TONES, gloss } from './style.mjs';

const SIZE = 96; // design pixels
const APPLE = path.resolve(path.dirname(fileURLToPath(import.meta.url)), '..', '..', 'assets', 'fruits', 'fruit_1.png');

function tile(s) {
  const t = TONES.green;
  const x = 4, y = 4, w = 88, h = 88, r = 22;
  const face = rr(x + 3, y + 2.6, w - 6, h - 8, r - 3);
  let body = '';
  body += p(rr(x, y, w, h, r), { fill: t.line });
  body += p(rr(x + 2.6, y + 3.4, w - 5.2, h - 5.6, r - 2.6), { fill: t.lip });
  body += p(face, { fill: s.lin([[0, t.hi], [0.3, t.top], [1, t.bottom]]) });
  // sunburst behind the fruit
  let rays = '';
  for (let i = 0; i < 12; i++) {
    const a0 = ((i * 30 - 6) * Math.PI) / 180;
    const a1 = ((i * 30 + 6) * Math.PI) / 180;
    const cx = 58, cy = 50, R = 70;
    rays += `M${n(cx)} ${n(cy)}L${n(cx + R * Math.cos(a0))} ${n(cy + R * Math.sin(a0))}L${n(cx + R * Math.cos(a1))} ${n(cy + R * Math.sin(a1))}Z`;
  }
  body += g(p(rays, { fill: '#ffffff', 'fill-opacity': 0.16 }) + p(circle(58, 50, 30), { fill: s.rad([[0, '#fff6b8', 0.75], [1, '#fff6b8', 0]]) }), { 'clip-path': s.clip(face) });
  // speed streaks: the dash
  const streak = (y0, len, wid) =>
    p(rr(12, y0 - wid / 2, len, wid, wid / 2), { fill: s.lin([[0, '#ffffff', 0], [1, '#ffffff', 0.9]], 0, 0, 1, 0) });
  body += streak(38, 28, 4.4) + streak(50, 34, 5.2) + streak(62, 26, 4.4);
  body += p(rr(x + 4, y + 3.6, w - 8, h - 11, r - 4), { fill: 'none', stroke: '#ffffff', 'stroke-opacity': 0.28, 'stroke-width': 0.9 });
  return g(body, { filter: s.shadow(2.4, 1.6, 0.4) });
}

function overlay(s) {
  // gloss over the top of the tile and two sparkles
  return (
    gloss(s, rr(14, 8.5, 68, 26, 13), 0.45) +
    p(ellipse(24, 14, 3.4, 2.2), { fill: '#ffffff', 'fill-opacity': 0.85 }) +
    p(circle(32, 13.5, 1.3), { fill: '#ffffff', 'fill-opacity': 0.8 })
  );
}

/** The icon as a square RGBA PNG of `pixels` × `pixels`, made with `sharp`. */
export async function gameIcon(sharp, pixels) {
  const scale = pixels / SIZE;
  const render = (build) => {
    const s = new Svg(SIZE, SIZE);
    return sharp(Buffer.from(s.render(build(s), scale)), { density: 72 }).png().toBuffer();
  };
  const back = await render(tile);
  const front = await render(overlay);
  const applePx = Math.round(56 * scale);
  const apple = await sharp(APPLE).resize(applePx, applePx).png().toBuffer();
  return sharp(back)
    .composite([
      { input: apple, left: Math.round(31 * scale), top: Math.round(22 * scale) },
      { input: front, left: 0, top: 0 },
    ])
    .png({ compressionLevel: 9, adaptiveFiltering: true })
    .toBuffer();
}
