// The shared look of the drawn art: palette and the recurring building blocks
// (candy buttons, wood frames, cream plates, glyphs with a unified outline, ribbons).

import { Svg, rr, circle, ellipse, path, g, n, rng } from './svg.mjs';

/** Colour families. hi: highlight, top/bottom: body gradient, lip: the darker 3D edge, line: outline. */
export const TONES = {
  green: { hi: '#c9f58a', top: '#8fd84f', bottom: '#4aa02a', lip: '#337d1c', line: '#1e4d12' },
  orange: { hi: '#ffe59a', top: '#ffb43e', bottom: '#f27718', lip: '#c2540b', line: '#6e2e06' },
  blue: { hi: '#c4f0ff', top: '#6fcaf6', bottom: '#2c88d6', lip: '#1d5fa3', line: '#103a66' },
  red: { hi: '#ffc2b0', top: '#ff7b55', bottom: '#e03a26', lip: '#a8241a', line: '#5e100b' },
  gold: { hi: '#fff6b8', top: '#ffdc4e', bottom: '#f4a612', lip: '#c1780a', line: '#6b3d05' },
  wood: { hi: '#f3cc97', top: '#d99f60', bottom: '#a7672f', lip: '#7a4520', line: '#45270f' },
};

export const CREAM = { hi: '#ffffff', top: '#fffbef', bottom: '#f7e4b9', edge: '#a8773f', line: '#45270f' };
export const SHADOW = '#3a2210';
export const GLYPH_FILL = '#fffdf3';

/** Glossy highlight: a soft white band over the top part of a shape. */
export function gloss(s, d, opacity = 0.7) {
  return path(d, { fill: s.lin([[0, '#ffffff', opacity], [1, '#ffffff', 0.04]]) });
}

/** Wavy wood-grain lines across a box, clipped to a shape. */
export function woodGrain(s, clipD, x, y, w, h, { lines = 6, seed = 7, color = TONES.wood.line, opacity = 0.16 } = {}) {
  const rand = rng(seed);
  let out = '';
  for (let i = 0; i < lines; i++) {
    const yy = y + ((i + 0.5) * h) / lines + (rand() - 0.5) * (h / lines) * 0.5;
    let d = `M${n(x - 10)} ${n(yy)}`;
    const steps = Math.max(3, Math.round(w / 70));
    for (let k = 1; k <= steps; k++) {
      const px = x - 10 + ((w + 20) * k) / steps;
      const amp = (rand() - 0.5) * 3.2;
      d += `Q${n(px - (w + 20) / steps / 2)} ${n(yy + amp * 1.6)} ${n(px)} ${n(yy + amp * 0.4)}`;
    }
    out += path(d, { fill: 'none', stroke: color, 'stroke-opacity': opacity * (0.6 + rand() * 0.6), 'stroke-width': 0.9 + rand() * 0.8, 'stroke-linecap': 'round' });
  }
  // a couple of knots
  const knots = Math.max(1, Math.round((w * h) / 40000));
  for (let k = 0; k < knots; k++) {
    const kx = x + 20 + rand() * (w - 40);
    const ky = y + 6 + rand() * (h - 12);
    out += path(ellipse(kx, ky, 5 + rand() * 4, 1.6 + rand() * 1.2), { fill: 'none', stroke: color, 'stroke-opacity': opacity * 1.2, 'stroke-width': 1 });
  }
  return g(out, { 'clip-path': s.clip(clipD) });
}

/**
 * A glyph made of several parts with one unified outline: first every part thick in the outline
 * colour, then a lip-coloured copy shifted down (an embossed edge), then the fills on top.
 * A part is { d } for a filled shape or { d, stroke: width } for a stroked line.
 */
export function glyph(parts, { fill = GLYPH_FILL, line, lip, outline = 2.2, drop = 1.4 }) {
  const layer = (color, extra, dy) =>
    parts
      .map((p) => {
        const t = dy ? ` transform="translate(0 ${n(dy)})"` : '';
        if (p.stroke) {
          return `<path d="${p.d}" fill="none" stroke="${color}" stroke-width="${n(p.stroke + extra)}" stroke-linecap="round" stroke-linejoin="round"${t}/>`;
        }
        return `<path d="${p.d}" fill="${color}" stroke="${color}" stroke-width="${n(extra)}" stroke-linejoin="round"${t}/>`;
      })
      .join('');
  const fills = parts
    .map((p) =>
      p.stroke
        ? `<path d="${p.d}" fill="none" stroke="${p.color ?? fill}" stroke-width="${n(p.stroke)}" stroke-linecap="round" stroke-linejoin="round"/>`
        : `<path d="${p.d}" fill="${p.color ?? fill}"/>`,
    )
    .join('');
  return (lip ? layer(lip, outline * 2, drop) : '') + layer(line, outline * 2, 0) + fills;
}

/** Round candy button face of outer radius R centred at (cx, cy). */
export function roundFace(s, tone, cx, cy, R) {
  const t = TONES[tone];
  return (
    path(circle(cx, cy, R), { fill: t.line }) +
    path(circle(cx, cy + 1.4, R - 2.4), { fill: t.lip }) +
    path(circle(cx, cy - 1.1, R - 3.4), { fill: s.lin([[0, t.hi], [0.35, t.top], [1, t.bottom]]) }) +
    path(circle(cx, cy - 1.1, R - 4.2), { fill: 'none', stroke: '#ffffff', 'stroke-opacity': 0.28, 'stroke-width': 0.9 }) +
    gloss(s, ellipse(cx, cy - R * 0.44, R * 0.6, R * 0.3), 0.8)
  );
}

/** Pill or rounded-rectangle candy button face. */
export function wideFace(s, tone, x, y, w, h, r) {
  const t = TONES[tone];
  return (
    path(rr(x, y, w, h, r), { fill: t.line }) +
    path(rr(x + 2.6, y + 3.4, w - 5.2, h - 5.6, r - 2.6), { fill: t.lip }) +
    path(rr(x + 3, y + 2.6, w - 6, h - 9, r - 3), { fill: s.lin([[0, t.hi], [0.3, t.top], [1, t.bottom]]) }) +
    path(rr(x + 4, y + 3.6, w - 8, h - 11, r - 4), { fill: 'none', stroke: '#ffffff', 'stroke-opacity': 0.28, 'stroke-width': 0.9 }) +
    gloss(s, rr(x + 10, y + 5, w - 20, (h - 9) * 0.42, ((h - 9) * 0.42) / 2), 0.75) +
    // two small sparkles on the gloss, a classic casual-game accent
    path(ellipse(x + 18, y + 9.5, 3.4, 2.2), { fill: '#ffffff', 'fill-opacity': 0.85 }) +
    path(circle(x + 26, y + 9, 1.3), { fill: '#ffffff', 'fill-opacity': 0.8 })
  );
}

/** Decorative brass nail head. */
export function nail(s, cx, cy, r = 3) {
  return (
    path(circle(cx, cy + 0.6, r + 0.6), { fill: TONES.wood.line, 'fill-opacity': 0.55 }) +
    path(circle(cx, cy, r), { fill: s.lin([[0, '#fff0c0'], [0.5, '#e0b460'], [1, '#9c6a22']]) }) +
    path(circle(cx - r * 0.3, cy - r * 0.35, r * 0.35), { fill: '#ffffff', 'fill-opacity': 0.8 })
  );
}

/**
 * Wooden frame with a cream parchment inside: the panel family (windows, popups).
 * (x, y, w, h) is the outer body; F the frame thickness; R the corner radius.
 */
export function woodPanel(s, x, y, w, h, { F = 14, R = 28, seed = 3 } = {}) {
  const t = TONES.wood;
  const outer = rr(x, y, w, h, R);
  const ix = x + F;
  const iy = y + F;
  const iw = w - 2 * F;
  const ih = h - 2 * F;
  const ir = Math.max(6, R - F * 0.7);
  const inner = rr(ix, iy, iw, ih, ir);
  let body = '';
  body += path(outer, { fill: s.lin([[0, t.hi], [0.12, t.top], [1, t.bottom]]) });
  body += woodGrain(s, outer, x, y, w, h, { lines: Math.round(h / 26), seed });
  body += g(gloss(s, rr(x + 4, y + 3, w - 8, Math.min(24, F + 8), R - 4), 0.5), { 'clip-path': s.clip(outer) });
  body += path(outer, { fill: 'none', stroke: t.line, 'stroke-width': 3 });
  // bevel: light top edge and dark bottom edge around the inner opening
  body += path(rr(ix - 2, iy - 2, iw + 4, ih + 4, ir + 2), { fill: t.lip });
  body += path(rr(ix - 2, iy - 0.5, iw + 4, ih + 3, ir + 2), { fill: t.hi, 'fill-opacity': 0.7 });
  body += path(inner, { fill: s.lin([[0, CREAM.top], [1, CREAM.bottom]]) });
  body += g(
    path(rr(ix, iy, iw, 22, ir), { fill: s.lin([[0, '#7a4a20', 0.22], [1, '#7a4a20', 0]]) }) +
      path(rr(ix + iw * 0.1, iy + ih * 0.12, iw * 0.8, ih * 0.55, ir * 2), { fill: s.rad([[0, '#ffffff', 0.55], [1, '#ffffff', 0]]) }),
    { 'clip-path': s.clip(inner) },
  );
  body += path(inner, { fill: 'none', stroke: CREAM.edge, 'stroke-width': 1.6 });
  const nr = Math.min(3.2, F * 0.24);
  body += nail(s, x + F * 0.5 + 4, y + F * 0.5 + 4, nr) + nail(s, x + w - F * 0.5 - 4, y + F * 0.5 + 4, nr);
  body += nail(s, x + F * 0.5 + 4, y + h - F * 0.5 - 4, nr) + nail(s, x + w - F * 0.5 - 4, y + h - F * 0.5 - 4, nr);
  return g(body, { filter: s.shadow(3.5, 2.2, 0.4) });
}

/** Leaf shape pointing along angle a (degrees) from its stem at (x, y). */
export function leafPath(x, y, len, wid, a) {
  const r = (a * Math.PI) / 180;
  const c = Math.cos(r);
  const si = Math.sin(r);
  const P = (u, v) => `${n(x + u * c - v * si)} ${n(y + u * si + v * c)}`;
  return `M${P(0, 0)}C${P(len * 0.25, -wid)} ${P(len * 0.7, -wid * 0.9)} ${P(len, 0)}C${P(len * 0.7, wid * 0.9)} ${P(len * 0.25, wid)} ${P(0, 0)}Z`;
}

/** A leaf with gradient, outline and centre vein. */
export function leaf(s, x, y, len, wid, a, tone = 'green') {
  const t = TONES[tone];
  const r = (a * Math.PI) / 180;
  const d = leafPath(x, y, len, wid, a);
  return (
    path(d, { fill: s.lin([[0, t.hi], [0.5, t.top], [1, t.bottom]], 0, 0, 1, 1), stroke: t.line, 'stroke-width': 1.6, 'stroke-linejoin': 'round' }) +
    path(`M${n(x + Math.cos(r) * len * 0.12)} ${n(y + Math.sin(r) * len * 0.12)}L${n(x + Math.cos(r) * len * 0.8)} ${n(y + Math.sin(r) * len * 0.8)}`, {
      stroke: t.lip, 'stroke-width': 1.1, 'stroke-linecap': 'round', 'stroke-opacity': 0.8,
    })
  );
}

/**
 * Ribbon banner with folded tails. The body spans (x, y, w, h); tails stick out by `tail`
 * on each side and drop by `drop`.
 */
export function ribbon(s, tone, x, y, w, h, { tail = 40, drop = 14, bow = 5, stitches = true } = {}) {
  const t = TONES[tone];
  const tailTop = y + drop;
  const tailH = h;
  const notch = tail * 0.4;
  const lt = `M${n(x + 18)} ${n(tailTop)}L${n(x - tail)} ${n(tailTop)}L${n(x - tail + notch)} ${n(tailTop + tailH / 2)}L${n(x - tail)} ${n(tailTop + tailH)}L${n(x + 18)} ${n(tailTop + tailH)}Z`;
  const rx = x + w;
  const rt = `M${n(rx - 18)} ${n(tailTop)}L${n(rx + tail)} ${n(tailTop)}L${n(rx + tail - notch)} ${n(tailTop + tailH / 2)}L${n(rx + tail)} ${n(tailTop + tailH)}L${n(rx - 18)} ${n(tailTop + tailH)}Z`;
  const foldL = `M${n(x)} ${n(y + h - 2)}L${n(x + 18)} ${n(y + h - 2)}L${n(x + 18)} ${n(tailTop + tailH)}Z`;
  const foldR = `M${n(rx)} ${n(y + h - 2)}L${n(rx - 18)} ${n(y + h - 2)}L${n(rx - 18)} ${n(tailTop + tailH)}Z`;
  const band = `M${n(x)} ${n(y)}Q${n(x + w / 2)} ${n(y - bow)} ${n(rx)} ${n(y)}L${n(rx)} ${n(y + h)}Q${n(x + w / 2)} ${n(y + h - bow)} ${n(x)} ${n(y + h)}Z`;
  let body = '';
  const tailFill = s.lin([[0, t.top], [1, t.lip]]);
  body += path(lt, { fill: tailFill, stroke: t.line, 'stroke-width': 2.4, 'stroke-linejoin': 'round' });
  body += path(rt, { fill: tailFill, stroke: t.line, 'stroke-width': 2.4, 'stroke-linejoin': 'round' });
  body += path(foldL, { fill: t.line, stroke: t.line, 'stroke-width': 1.5, 'stroke-linejoin': 'round' });
  body += path(foldR, { fill: t.line, stroke: t.line, 'stroke-width': 1.5, 'stroke-linejoin': 'round' });
  body += path(band, { fill: s.lin([[0, t.hi], [0.3, t.top], [1, t.bottom]]) });
  body += g(
    path(`M${n(x)} ${n(y - bow)}L${n(rx)} ${n(y - bow)}L${n(rx)} ${n(y + h * 0.42)}Q${n(x + w / 2)} ${n(y + h * 0.42 - bow)} ${n(x)} ${n(y + h * 0.42)}Z`, {
      fill: s.lin([[0, '#ffffff', 0.6], [1, '#ffffff', 0.06]]),
    }),
    { 'clip-path': s.clip(band) },
  );
  if (stitches) {
    const sd = `M${n(x + 6)} ${n(y + 5)}Q${n(x + w / 2)} ${n(y + 5 - bow)} ${n(rx - 6)} ${n(y + 5)}M${n(x + 6)} ${n(y + h - 5)}Q${n(x + w / 2)} ${n(y + h - 5 - bow)} ${n(rx - 6)} ${n(y + h - 5)}`;
    body += path(sd, { fill: 'none', stroke: '#ffffff', 'stroke-opacity': 0.55, 'stroke-width': 1.3, 'stroke-dasharray': '5 4', 'stroke-linecap': 'round' });
  }
  body += path(band, { fill: 'none', stroke: t.line, 'stroke-width': 2.6, 'stroke-linejoin': 'round' });
  return g(body, { filter: s.shadow(3, 1.8, 0.38) });
}

export { Svg, rr, circle, ellipse, path, g, n, rng };
