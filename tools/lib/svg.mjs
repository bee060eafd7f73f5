// Small SVG builder for the drawn art. Every picture is authored in design pixels
// (the viewBox) and rasterised at SCALE times that size, so coordinates below are
// always design pixels.

export const SCALE = 2;

/** Formats a number for SVG attributes without long float tails. */
export const n = (v) => (Math.round(v * 100) / 100).toString();

/** Deterministic pseudo-random numbers so every run draws the same pictures. */
export function rng(seed) {
  let s = seed >>> 0 || 1;
  return () => {
    s ^= s << 13; s >>>= 0;
    s ^= s >>> 17;
    s ^= s << 5; s >>>= 0;
    return s / 4294967296;
  };
}

/** Path of a rounded rectangle. */
export function rr(x, y, w, h, r) {
  r = Math.min(r, w / 2, h / 2);
  return `M${n(x + r)} ${n(y)}H${n(x + w - r)}A${n(r)} ${n(r)} 0 0 1 ${n(x + w)} ${n(y + r)}` +
    `V${n(y + h - r)}A${n(r)} ${n(r)} 0 0 1 ${n(x + w - r)} ${n(y + h)}` +
    `H${n(x + r)}A${n(r)} ${n(r)} 0 0 1 ${n(x)} ${n(y + h - r)}` +
    `V${n(y + r)}A${n(r)} ${n(r)} 0 0 1 ${n(x + r)} ${n(y)}Z`;
}

/** Path of a circle. */
export function circle(cx, cy, r) {
  return `M${n(cx - r)} ${n(cy)}A${n(r)} ${n(r)} 0 1 1 ${n(cx + r)} ${n(cy)}A${n(r)} ${n(r)} 0 1 1 ${n(cx - r)} ${n(cy)}Z`;
}

/** Path of an ellipse. */
export function ellipse(cx, cy, rx, ry) {
  return `M${n(cx - rx)} ${n(cy)}A${n(rx)} ${n(ry)} 0 1 1 ${n(cx + rx)} ${n(cy)}A${n(rx)} ${n(ry)} 0 1 1 ${n(cx - rx)} ${n(cy)}Z`;
}

/** Path of a star with rounded joints approximated by many points. */
export function star(cx, cy, outer, inner, points = 5, rot = -90) {
  const pts = [];
  for (let i = 0; i < points * 2; i++) {
    const r = i % 2 === 0 ? outer : inner;
    const a = ((rot + (i * 180) / points) * Math.PI) / 180;
    pts.push([cx + r * Math.cos(a), cy + r * Math.sin(a)]);
  }
  return roundedPolygon(pts, outer * 0.12);
}

/** Closed polygon whose corners are rounded by quadratic curves of the given radius. */
export function roundedPolygon(pts, radius) {
  const len = pts.length;
  let d = '';
  for (let i = 0; i < len; i++) {
    const p = pts[i];
    const prev = pts[(i + len - 1) % len];
    const next = pts[(i + 1) % len];
    const a = toward(p, prev, radius);
    const b = toward(p, next, radius);
    d += (i === 0 ? 'M' : 'L') + `${n(a[0])} ${n(a[1])}Q${n(p[0])} ${n(p[1])} ${n(b[0])} ${n(b[1])}`;
  }
  return d + 'Z';
}

function toward(p, q, dist) {
  const dx = q[0] - p[0];
  const dy = q[1] - p[1];
  const l = Math.hypot(dx, dy) || 1;
  const t = Math.min(dist, l / 2) / l;
  return [p[0] + dx * t, p[1] + dy * t];
}

function stopsXml(stops) {
  return stops
    .map(([o, c, a = 1]) => `<stop offset="${n(o)}" stop-color="${c}" stop-opacity="${n(a)}"/>`)
    .join('');
}

/** One SVG document: collects gradient, filter and clip definitions and renders to text. */
export class Svg {
  constructor(w, h) {
    this.w = w;
    this.h = h;
    this.defs = [];
    this.count = 0;
  }

  id(prefix) {
    this.count += 1;
    return `${prefix}${this.count}`;
  }

  /** Linear gradient in the shape's bounding box; vertical (top to bottom) by default. */
  lin(stops, x1 = 0, y1 = 0, x2 = 0, y2 = 1) {
    const id = this.id('l');
    this.defs.push(`<linearGradient id="${id}" x1="${n(x1)}" y1="${n(y1)}" x2="${n(x2)}" y2="${n(y2)}">${stopsXml(stops)}</linearGradient>`);
    return `url(#${id})`;
  }

  /** Linear gradient in user (design pixel) coordinates. */
  linU(stops, x1, y1, x2, y2) {
    const id = this.id('lu');
    this.defs.push(`<linearGradient id="${id}" gradientUnits="userSpaceOnUse" x1="${n(x1)}" y1="${n(y1)}" x2="${n(x2)}" y2="${n(y2)}">${stopsXml(stops)}</linearGradient>`);
    return `url(#${id})`;
  }

  /** Radial gradient in the shape's bounding box. */
  rad(stops, cx = 0.5, cy = 0.5, r = 0.5, fx = cx, fy = cy) {
    const id = this.id('r');
    this.defs.push(`<radialGradient id="${id}" cx="${n(cx)}" cy="${n(cy)}" r="${n(r)}" fx="${n(fx)}" fy="${n(fy)}">${stopsXml(stops)}</radialGradient>`);
    return `url(#${id})`;
  }

  /** Radial gradient in user (design pixel) coordinates. */
  radU(stops, cx, cy, r, fx = cx, fy = cy) {
    const id = this.id('ru');
    this.defs.push(`<radialGradient id="${id}" gradientUnits="userSpaceOnUse" cx="${n(cx)}" cy="${n(cy)}" r="${n(r)}" fx="${n(fx)}" fy="${n(fy)}">${stopsXml(stops)}</radialGradient>`);
    return `url(#${id})`;
  }

  /** Soft drop shadow under whatever the filter is applied to. */
  shadow(dy = 3, blur = 1.6, opacity = 0.35, color = '#3a2210', dx = 0) {
    const id = this.id('s');
    this.defs.push(
      `<filter id="${id}" x="-25%" y="-25%" width="150%" height="150%" color-interpolation-filters="sRGB">` +
        `<feGaussianBlur in="SourceAlpha" stdDeviation="${n(blur)}" result="b"/>` +
        `<feOffset in="b" dx="${n(dx)}" dy="${n(dy)}" result="o"/>` +
        `<feFlood flood-color="${color}" flood-opacity="${n(opacity)}"/>` +
        `<feComposite in2="o" operator="in" result="s"/>` +
        `<feMerge><feMergeNode in="s"/><feMergeNode in="SourceGraphic"/></feMerge>` +
        `</filter>`,
    );
    return `url(#${id})`;
  }

  /** Gaussian blur of the element itself (for glows and soft shapes). */
  blur(amount) {
    const id = this.id('b');
    this.defs.push(
      `<filter id="${id}" x="-50%" y="-50%" width="200%" height="200%"><feGaussianBlur stdDeviation="${n(amount)}"/></filter>`,
    );
    return `url(#${id})`;
  }

  /** Clip path from a path string. */
  clip(d) {
    const id = this.id('c');
    this.defs.push(`<clipPath id="${id}"><path d="${d}"/></clipPath>`);
    return `url(#${id})`;
  }

  /** Renders the document at `scale` (SCALE by default) times the design size. */
  render(body, scale = SCALE) {
    return (
      `<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" ` +
      `width="${n(this.w * scale)}" height="${n(this.h * scale)}" viewBox="0 0 ${this.w} ${this.h}">` +
      `<defs>${this.defs.join('')}</defs>${body}</svg>`
    );
  }
}

/** A path element. */
export function path(d, attrs = {}) {
  const a = Object.entries(attrs)
    .map(([k, v]) => `${k}="${typeof v === 'number' ? n(v) : v}"`)
    .join(' ');
  return `<path d="${d}" ${a}/>`;
}

/** A group element. */
export function g(content, attrs = {}) {
  const a = Object.entries(attrs)
    .map(([k, v]) => `${k}="${typeof v === 'number' ? n(v) : v}"`)
    .join(' ');
  return `<g ${a}>${content}</g>`;
}
