// The drawn interface pictures: buttons, marks, bars, panels, ribbons, logo.
// Each entry gives its canvas in design pixels (rendered at twice that), its pivot and a
// draw function that returns the SVG document.

import {
  Svg, rr, circle, ellipse, path, g, n, rng, star as starPath, roundedPolygon,
} from './svg.mjs';
import {
  TONES, CREAM, GLYPH_FILL, gloss, glyph, roundFace, wideFace, woodPanel, woodGrain, ribbon, leaf, nail,
} from './style.mjs';

// ---------------------------------------------------------------- round icon buttons

const BTN = 64; // canvas of a round button, face 56 across
/**
 * Half of BTN. With the face radius of 28 this leaves 4 px on each side of the canvas for outline
 * softness and shadow.
 */
const BC = 32; // centre of the canvas
/**
 * Equals BC - 1.1, the centre roundFace gives its raised circle. The bulb, pause, speaker, bubble
 * and heart glyphs carry plain numbers placed around this height, so a change here moves only the
 * shapes that use GY.
 */
const GY = 30.9; // centre of the raised face, where glyphs sit

/**
 * Returns a draw function. parts is itself a function and gets the tone's colours when the picture
 * is drawn, so a glyph can borrow the outline colour of its button. extra is SVG text painted over
 * the glyph.
 */
function roundButton(tone, parts, extra = '') {
  return (s) => {
    const t = TONES[tone];
    const face = roundFace(s, tone, BC, BC, 28);
    // glyph strokes the outlines of all parts before it fills any of them, so parts that overlap
    // read as one shape without lines between them. A part without its own colour gets GLYPH_FILL.
    const icon = glyph(parts(t), { line: t.line, lip: t.lip });
    // render writes out the definitions collected so far, so every gradient, clip and filter must
    // be requested first. Here that holds because the arguments are evaluated before the call. The
    // shadow sits on the group and follows the joint silhouette.
    return s.render(g(face + icon + extra, { filter: s.shadow(2.4, 1.3, 0.42) }));
  };
}

/**
 * Open arc from angle a0 to a1 in degrees. SVG's y axis points down, so growing angles run
 * clockwise. From 195 to 318 the span is 123, giving large 0 and sweep 1. A full turn can't be
 * drawn this way: both ends would coincide and SVG drops such an arc.
 */
function arcD(cx, cy, r, a0, a1) {
  const p = (a) => [cx + r * Math.cos((a * Math.PI) / 180), cy + r * Math.sin((a * Math.PI) / 180)];
  const [x0, y0] = p(a0);
  const [x1, y1] = p(a1);
  const large = Math.abs(a1 - a0) > 180 ? 1 : 0;
  const sweep = a1 > a0 ? 1 : 0;
  return `M${n(x0)} ${n(y0)}A${n(r)} ${n(r)} 0 ${large} ${sweep} ${n(x1)} ${n(y1)}`;
}

/**
 * Triangle sitting on a circle at angle a and pointing clockwise, so it fits the end of an arcD
 * whose a1 is greater than a0. For size 5.2 the tip lies 5.98 ahead of the point, the base 1.82
 * behind it, and the base is 10.4 wide.
 */
function arrowHead(cx, cy, r, a, size) {
  const rad = (a * Math.PI) / 180;
  const px = cx + r * Math.cos(rad);
  const py = cy + r * Math.sin(rad);
  // At angle 0, the rightmost point, this gives (0, 1), which is downwards on screen and therefore
  // clockwise.
  const tx = -Math.sin(rad); // clockwise tangent
  const ty = Math.cos(rad);
  // The outward radial direction; the two base corners lie size away along it, one outside the
  // circle and one inside.
  const nx = Math.cos(rad);
  const ny = Math.sin(rad);
  const tip = [px + tx * size * 1.15, py + ty * size * 1.15];
  const b1 = [px + nx * size - tx * size * 0.35, py + ny * size - ty * size * 0.35];
  const b2 = [px - nx * size - tx * size * 0.35, py - ny * size - ty * size * 0.35];
  return roundedPolygon([tip, b1, b2], 1);
}

const bulbParts = () => {
  // Five rays, 35 degrees apart and symmetric about -90, which is straight up. They start at
  // radius 13.2, clear of the glass at 9.6, yet close enough for the thick outlines of rays and
  // glass to merge.
  const rays = [-160, -125, -90, -55, -20].map((a) => {
    const r = (a * Math.PI) / 180;
    return { d: `M${n(32 + 13.2 * Math.cos(r))} ${n(27 + 13.2 * Math.sin(r))}L${n(32 + 16.6 * Math.cos(r))} ${n(27 + 16.6 * Math.sin(r))}`, stroke: 2.3, color: '#fff6c4' };
  });
  // Later fills cover earlier ones, so the base overlaps the neck and the white highlight comes
  // last. The highlight's own outline stays hidden, because all outlines lie beneath the fill of
  // the glass.
  return [
    ...rays,
    { d: circle(32, 27.5, 9.6), color: '#fff1a0' },
    { d: 'M26.6 32.4L37.4 32.4L35.4 38.6L28.6 38.6Z', color: '#fff1a0' },
    { d: rr(27.6, 38.2, 8.8, 6.4, 2.6), color: '#e6dccb' },
    { d: 'M28.4 27.2Q29 23.4 32.4 22.6', stroke: 2, color: '#ffffff' },
  ];
};

/**
 * The second arc and head are the first pair turned by 180 degrees. Between 318 and the next start
 * at 375 (15) there is a gap of 57 degrees, of which the arrow tip takes about 30, so the head
 * doesn't run into the other arc.
 */
const refreshParts = () => [
  { d: arcD(32, GY, 10.5, 195, 318), stroke: 4.2 },
  { d: arrowHead(32, GY, 10.5, 318, 5.2) },
  { d: arcD(32, GY, 10.5, 15, 138), stroke: 4.2 },
  { d: arrowHead(32, GY, 10.5, 138, 5.2) },
];

/**
 * The bars span 24.2 to 39.8 across and 20.9 to 40.9 down, which centres them on (32, 30.9). Their
 * gap is 2 px while each outline reaches 2.2 px outwards, so the gap shows as solid outline
 * colour.
 */
const pauseParts = () => [{ d: rr(24.2, 20.9, 6.8, 20, 2.6) }, { d: rr(33, 20.9, 6.8, 20, 2.6) }];

/**
 * Both sound waves are arcs around x 31.4, the wide edge of the cone, and open by 48 degrees
 * either way. The cone runs from y 21 to 40.8, so its middle is GY as well.
 */
const speakerParts = () => [
  { d: roundedPolygon([[19.5, 26.8], [24.6, 26.8], [31.4, 21], [31.4, 40.8], [24.6, 35], [19.5, 35]], 1.6) },
  { d: arcD(31.4, GY, 6.4, -48, 48), stroke: 2.8 },
  { d: arcD(31.4, GY, 11.6, -48, 48), stroke: 2.8 },
];

/**
 * The tail starts at y 37, inside the bubble that ends at 39.2; that overlap is what joins the two
 * without a line. The dots take the outline colour of the tone, the reason this function uses its
 * argument.
 */
const bubbleParts = (t) => [
  { d: rr(18, 19.2, 28, 20, 8.5) },
  { d: roundedPolygon([[23.5, 37], [20.6, 45], [31.5, 37]], 1.2) },
  { d: circle(25.3, 29.2, 2.2), color: t.line },
  { d: circle(32, 29.2, 2.2), color: t.line },
  { d: circle(38.7, 29.2, 2.2), color: t.line },
];

/**
 * Both parts set their own colour, so the heart stays red on a button of another tone; only its
 * outline and lip follow the button.
 */
const heartParts = () => [
  { d: 'M32 43.2C20.6 35.6 17.8 28.4 21.6 23.4C25 19.2 30.4 20 32 24.8C33.6 20 39 19.2 42.4 23.4C46.2 28.4 43.4 35.6 32 43.2Z', color: '#ff5b64' },
  { d: 'M24.2 26.2Q25.4 23.2 28.4 23.4', stroke: 2, color: '#ffd0d3' },
];

/**
 * Uses the same 64 px canvas as the button, so the two pictures line up when placed at the same
 * point. The bar's midpoint is (32, 31), practically the centre of the raised face.
 */
function soundOffMark(s) {
  // One path stroked with shrinking widths gives the rims: (12.5 - 9.6) / 2 = 1.45 px dark, then
  // (9.6 - 5.8) / 2 = 1.9 px white. A single straight segment encloses no area, so it needs no
  // fill of none.
  const d = 'M15.5 15.5L48.5 46.5';
  const body =
    path(d, { stroke: TONES.red.line, 'stroke-width': 12.5, 'stroke-linecap': 'round' }) +
    path(d, { stroke: '#ffffff', 'stroke-width': 9.6, 'stroke-linecap': 'round' }) +
    path(d, { stroke: s.linU([[0, TONES.red.top], [1, TONES.red.bottom]], 15, 15, 49, 47), 'stroke-width': 5.8, 'stroke-linecap': 'round' }) +
    path('M18.2 16.8L26 24', { stroke: '#ffffff', 'stroke-opacity': 0.65, 'stroke-width': 1.6, 'stroke-linecap': 'round' });
  return s.render(g(body, { filter: s.shadow(1.6, 1, 0.4) }));
}

/**
 * Concentric discs of radius 13, 11.6 and 9.6 leave a dark rim of 1.4 px and a white ring of 2 px
 * around the red core. The 26 px body keeps 2 px of canvas on each side.
 */
function badge(s) {
  const t = TONES.red;
  const c = 15;
  const body =
    path(circle(c, c, 13), { fill: t.line }) +
    path(circle(c, c, 11.6), { fill: '#ffffff' }) +
    path(circle(c, c, 9.6), { fill: s.lin([[0, t.top], [1, t.bottom]]) }) +
    gloss(s, ellipse(c, c - 4.6, 6.4, 3.6), 0.7);
  return s.render(g(body, { filter: s.shadow(1.4, 0.9, 0.4) }));
}

// ---------------------------------------------------------------- wide label buttons

// The wide buttons' face: room for the longest label ("LEADERBOARD") with a margin on both sides.
const WIDE_FACE = 252;

/**
 * The face starts at (4, 6) and is 64 high, so the canvas must be WIDE_FACE + 8 by 76. The 6 px
 * below it take the shadow, which is moved down by 3.
 */
function wideButton(tone) {
  return (s) => s.render(g(wideFace(s, tone, 4, 6, WIDE_FACE, 64, 24), { filter: s.shadow(3, 1.6, 0.4) }));
}

// ---------------------------------------------------------------- marks

function checkMark(s) {
  // Stroked three times, at 9.4, 7 and 3.8, for a dark rim of 1.2 px and a white one of 1.6.
  // Unlike a straight bar this path bends, so it needs fill none or SVG would fill the triangle
  // between its ends in black.
  const d = 'M6.4 14.6L11.6 19.8L21.8 8.4';
  const t = TONES.green;
  const body =
    path(d, { fill: 'none', stroke: t.line, 'stroke-width': 9.4, 'stroke-linecap': 'round', 'stroke-linejoin': 'round' }) +
    path(d, { fill: 'none', stroke: '#ffffff', 'stroke-width': 7, 'stroke-linecap': 'round', 'stroke-linejoin': 'round' }) +
    path(d, { fill: 'none', stroke: s.linU([[0, t.top], [1, t.bottom]], 0, 7, 0, 21), 'stroke-width': 3.8, 'stroke-linecap': 'round', 'stroke-linejoin': 'round' });
  return s.render(g(body, { filter: s.shadow(1.2, 0.8, 0.4) }));
}

// The colon of the clock and the slash of the mission counts, drawn to stand between the
// "ScoreNum" digits (white to gold with a dark outline), on a canvas as tall as a digit's em.
const DIGIT_FILL = [[0, '#ffffff'], [1, '#f6b616']];
const DIGIT_LINE = '#3a220a';

/**
 * Both dots form one path and share one gradient from y 9 to 31, like a digit of full height: the
 * centre of the upper dot is about 19% of the way to gold, that of the lower about 83%. The fill
 * covers the inner half of the 4.6 stroke, leaving 2.3 px of outline.
 */
function digitColon(s) {
  const dots = circle(7, 13.2, 3.5) + circle(7, 27.2, 3.5);
  const body =
    path(dots, { fill: 'none', stroke: DIGIT_LINE, 'stroke-width': 4.6 }) +
    path(dots, { fill: s.linU(DIGIT_FILL, 0, 9, 0, 31) });
  return s.render(g(body, { filter: s.shadow(1.2, 0.8, 0.45) }));
}

/**
 * The outline shows (8.6 - 4) / 2 = 2.3 px on each side, the same as around the colon's dots.
 * Change both together to keep the marks alike.
 */
function digitSlash(s) {
  const d = 'M14.2 8.4L5.8 32.4';
  const body =
    path(d, { stroke: DIGIT_LINE, 'stroke-width': 8.6, 'stroke-linecap': 'round' }) +
    path(d, { stroke: s.linU(DIGIT_FILL, 0, 8, 0, 33), 'stroke-width': 4, 'stroke-linecap': 'round' });
  return s.render(g(body, { filter: s.shadow(1.2, 0.8, 0.45) }));
}

function starPicture(s) {
  const t = TONES.gold;
  const c = 30;
  // The outline star is the largest. The lip star is centred 1.8 px lower than the face star and
  // is slightly bigger, so it shows mainly below the face as a thick edge.
  const outer = starPath(c, c + 1, 26, 12.6);
  const face = starPath(c, c + 0.2, 22.6, 10.6);
  const body =
    path(outer, { fill: t.line }) +
    path(starPath(c, c + 2, 23.2, 11), { fill: t.lip }) +
    path(face, { fill: s.lin([[0, t.hi], [0.4, t.top], [1, t.bottom]]) }) +
    g(path(rr(4, 4, 52, 24, 12), { fill: s.lin([[0, '#ffffff', 0.7], [1, '#ffffff', 0.05]]) }), { 'clip-path': s.clip(face) }) +
    path(ellipse(c - 5, c - 5, 2.6, 1.6), { fill: '#ffffff', 'fill-opacity': 0.9 });
  return s.render(g(body, { filter: s.shadow(2.2, 1.4, 0.4) }));
}

function popupBurst(s) {
  const c = 60;
  let rays = '';
  // One ray every 25.7 degrees, each 12 degrees wide, so the gaps are a little wider than the
  // rays.
  const count = 14;
  for (let i = 0; i < count; i++) {
    const a0 = ((i * 360) / count - 6) * (Math.PI / 180);
    const a1 = ((i * 360) / count + 6) * (Math.PI / 180);
    const r = 58;
    rays += `M${c} ${c}L${n(c + r * Math.cos(a0))} ${n(c + r * Math.sin(a0))}L${n(c + r * Math.cos(a1))} ${n(c + r * Math.sin(a1))}Z`;
  }
  // The gradients use design coordinates with the centre and radius of the shapes themselves, so
  // rays and glow fade to fully transparent exactly at their outer ends, 58 and 40 px out, and
  // show no hard edge.
  const body =
    path(rays, { fill: s.radU([[0, '#fff7c0', 0.95], [0.45, '#ffd24a', 0.55], [1, '#ffb020', 0]], c, c, 58) }) +
    path(circle(c, c, 40), { fill: s.radU([[0, '#ffffff', 0.95], [0.35, '#fff3a8', 0.8], [0.7, '#ffcf40', 0.3], [1, '#ffb020', 0]], c, c, 40) }) +
    path(starPath(c, c, 14, 5, 4, -90), { fill: '#ffffff', 'fill-opacity': 0.7 });
  return s.render(g(body, { filter: s.blur(0.6) }));
}

// ---------------------------------------------------------------- time bar

const FILL_W = 365;
/**
 * FILL_W and FILL_H size both the trough in the frame and the separate fill picture, which keeps
 * them matching. The frame's entry in uiPictures holds plain numbers derived from them (385 x 34,
 * face 381 x 30, fillStart -182.5) and must be changed along with them.
 */
const FILL_H = 18;

function timebarFrame(s) {
  const t = TONES.wood;
  const x = 2;
  const y = 2;
  const w = FILL_W + 16;
  const h = FILL_H + 12;
  const outer = rr(x, y, w, h, h / 2);
  // The trough starts at x 10 on a canvas 385 wide, and 10 - 192.5 = -182.5 is the fillStart in
  // the list. Its middle is at y 17, half the canvas height, hence the 0 there.
  const trough = rr(x + 8, y + 6, FILL_W, FILL_H, FILL_H / 2);
  // The lip shape begins 1.4 px above the trough and the light one ends 2.6 px below it. Once the
  // trough is painted over them, a dark upper edge and a bright lower edge remain, which makes it
  // look sunken.
  const body =
    path(outer, { fill: s.lin([[0, t.hi], [0.3, t.top], [1, t.bottom]]) }) +
    woodGrain(s, outer, x, y, w, h, { lines: 2, seed: 11 }) +
    path(outer, { fill: 'none', stroke: t.line, 'stroke-width': 2.4 }) +
    path(rr(x + 6.5, y + 4.6, FILL_W + 3, FILL_H + 3.4, (FILL_H + 3) / 2), { fill: t.lip }) +
    path(rr(x + 6.5, y + 6, FILL_W + 3, FILL_H + 2.6, (FILL_H + 3) / 2), { fill: t.hi, 'fill-opacity': 0.75 }) +
    path(trough, { fill: s.lin([[0, '#2c180a'], [1, '#5a3a1f']]) }) +
    g(path(rr(x + 8, y + 6, FILL_W, 7, 3.5), { fill: '#000000', 'fill-opacity': 0.25 }), { 'clip-path': s.clip(trough) });
  return s.render(g(body, { filter: s.shadow(2, 1.2, 0.35) }));
}

/**
 * The canvas is exactly the bar, without margin or shadow, so the pivot at the left edge is the
 * real start of the fill.
 */
function timebarFill(s) {
  const t = TONES.green;
  const shape = rr(0, 0, FILL_W, FILL_H, FILL_H / 2);
  const inner = rr(0.9, 0.9, FILL_W - 1.8, FILL_H - 1.8, (FILL_H - 1.8) / 2);
  let stripes = '';
  // Slanted stripes 6 px wide, leaning 8 px to the right and repeating every 16. The loop starts
  // and ends beyond the bar so that its ends are striped too; the clip to the inner shape cuts off
  // the excess.
  for (let x = -10; x < FILL_W + 10; x += 16) stripes += `M${x} ${FILL_H}L${x + 8} 0L${x + 14} 0L${x + 6} ${FILL_H}Z`;
  const body =
    path(shape, { fill: t.line }) +
    path(inner, { fill: s.lin([[0, '#d9ff8a'], [0.35, '#98e04e'], [1, '#3f9822']]) }) +
    g(path(stripes, { fill: '#ffffff', 'fill-opacity': 0.1 }), { 'clip-path': s.clip(inner) }) +
    gloss(s, rr(5, 2.2, FILL_W - 10, 5.6, 2.8), 0.8);
  return s.render(body);
}

function timeFire(s) {
  // canvas 32 x 42; the bulb of the flame is centred at (16, 28)
  const outerD = 'M16 3.5C19.5 9.5 27.5 15 27.5 26.5C27.5 34 22.3 39.5 16 39.5C9.7 39.5 4.5 34 4.5 26.5C4.5 20.5 8 16.5 10.2 13.8C10.6 17.4 12 19.4 13.6 20.2C13 14.2 14.2 8.8 16 3.5Z';
  const midD = 'M16.4 14.6C19 19.2 23.2 22.6 23.2 28.4C23.2 33 20 36.2 16 36.2C12 36.2 8.8 33 8.8 28.6C8.8 25 10.8 22.6 12.3 21.4C12.8 23.6 13.6 24.8 14.7 25.4C14.6 21.4 15.2 17.8 16.4 14.6Z';
  const coreD = ellipse(16, 31, 4.3, 5);
  // The glow stays outside the shadowed group, since the shadow is built from alpha and a
  // translucent disc would cast one too. Its radius of 15 around x 16 just fits the 32 px canvas.
  const body =
    path(circle(16, 27, 15), { fill: s.radU([[0, '#ffb020', 0.55], [1, '#ff7a00', 0]], 16, 27, 15) }) +
    g(
      path(outerD, { fill: s.lin([[0, '#ff9a2e'], [0.6, '#ff5a14'], [1, '#e0300e']]), stroke: '#7a1c05', 'stroke-width': 1.8, 'stroke-linejoin': 'round' }) +
        path(midD, { fill: s.lin([[0, '#ffe066'], [1, '#ffa51e']]) }) +
        path(coreD, { fill: s.radU([[0, '#ffffff'], [1, '#fff3a0']], 16, 32, 5.5) }) +
        path('M9.4 24.6Q9.8 20.8 12 18.6', { fill: 'none', stroke: '#ffffff', 'stroke-opacity': 0.7, 'stroke-width': 1.4, 'stroke-linecap': 'round' }),
      { filter: s.shadow(1.2, 0.8, 0.35) },
    );
  return s.render(body);
}

// ---------------------------------------------------------------- HUD

function hudTop(s) {
  const t = TONES.wood;
  const W = 480;
  const H = 96;
  // The shape begins above and beside the canvas, so its upper corners and side outlines are cut
  // off and the panel seems to hang from the screen edge. Its bottom lies at -40 + 136 = 96,
  // leaving 8 px of the 104 px canvas for the shadow.
  const shape = rr(-8, -40, W + 16, H + 40, 24);
  const body =
    path(shape, { fill: s.lin([[0, t.top], [0.55, '#c98d50'], [1, t.bottom]]) }) +
    woodGrain(s, shape, 0, 0, W, H, { lines: 5, seed: 21, opacity: 0.18 }) +
    // plank seam between the two rows of the panel
    path(`M0 63.5H${W}`, { stroke: t.lip, 'stroke-opacity': 0.45, 'stroke-width': 1.4 }) +
    path(`M0 65H${W}`, { stroke: t.hi, 'stroke-opacity': 0.35, 'stroke-width': 1 }) +
    // soft light on the upper part, stitched trim near the bottom edge
    g(path(rr(0, 0, W, 30, 0), { fill: s.lin([[0, '#ffffff', 0.28], [1, '#ffffff', 0]]) }), { 'clip-path': s.clip(shape) }) +
    path(rr(6, -40, W - 12, H + 40 - 6, 19), { fill: 'none', stroke: '#fff1d6', 'stroke-opacity': 0.45, 'stroke-width': 1.2, 'stroke-dasharray': '6 5' }) +
    path(shape, { fill: 'none', stroke: t.line, 'stroke-width': 3 });
  return s.render(g(body, { filter: s.shadow(4, 2.4, 0.45) }));
}

function scorePanel(s) {
  // face 190 x 48 at (4, 4) on a 198 x 56 canvas; a star medallion sits at the left end
  const x = 4;
  const y = 4;
  const w = 190;
  const h = 48;
  const plate = rr(x, y, w, h, 16);
  const inner = rr(x + 3.5, y + 3.5, w - 7, h - 7, 13);
  // The medallion is centred at (28, 28) and reaches x 47. The discs painted over it are smaller
  // and offset by 1 down and 0.6 up, giving the same raised look as a round button.
  const medal = circle(x + 24, y + h / 2, 19);
  const gold = TONES.gold;
  const body =
    path(plate, { fill: TONES.wood.line }) +
    path(inner, { fill: s.lin([[0, '#4a2c14'], [1, '#6b4424']]) }) +
    g(path(rr(x, y, w, 14, 8), { fill: '#000000', 'fill-opacity': 0.25 }), { 'clip-path': s.clip(inner) }) +
    path(rr(x + 3.5, y + h - 10, w - 7, 6.5, 3), { fill: '#ffffff', 'fill-opacity': 0.06 }) +
    path(medal, { fill: gold.line }) +
    path(circle(x + 24, y + h / 2 + 1, 16.8), { fill: gold.lip }) +
    path(circle(x + 24, y + h / 2 - 0.6, 16.2), { fill: s.lin([[0, gold.hi], [0.4, gold.top], [1, gold.bottom]]) }) +
    glyph([{ d: starPath(x + 24, y + h / 2, 10.5, 4.8) }], { line: gold.line, lip: gold.lip, outline: 1.5, drop: 1 }) +
    gloss(s, ellipse(x + 24, y + h / 2 - 8, 10, 5), 0.6);
  return s.render(g(body, { filter: s.shadow(2, 1.2, 0.35) }));
}

// ---------------------------------------------------------------- windows

function panel(w, h, opts = {}) {
  // The body starts at (8, 8), so the list entry needs a canvas 16 px larger than w and h: 400 x
  // 460 goes with 416 x 476. woodPanel adds the shadow itself, so none is applied here.
  return (s) => s.render(woodPanel(s, 8, 8, w, h, opts));
}

function panelTitle(s) {
  // With tails of 38 px the ribbon spans x 6 to 302 of 308, and the tails end at y 72 of 80. The
  // rest is room for outline and shadow.
  return s.render(ribbon(s, 'red', 44, 8, 220, 50, { tail: 38, drop: 14, bow: 5 }));
}

function newRecordRibbon(s) {
  let sparkles = '';
  for (const [x, y, r] of [[26, 18, 7], [296, 20, 6], [16, 60, 4.5], [306, 62, 5]]) {
    sparkles += path(starPath(x, y, r, r * 0.38, 4, -90), { fill: '#ffffff', stroke: TONES.gold.line, 'stroke-width': 1.1, 'stroke-linejoin': 'round' });
  }
  // The sparkles are added after the ribbon and outside its group, so they lie on top and cast no
  // shadow.
  return s.render(ribbon(s, 'gold', 56, 10, 210, 54, { tail: 40, drop: 12, bow: 6 }) + sparkles);
}

function dim(s) {
  // A single flat colour with square corners, so stretching it in either direction can't distort
  // anything.
  return s.render(path(rr(0, 0, 16, 16, 0), { fill: '#1c1008', 'fill-opacity': 0.62 }));
}

function missionSlot(s) {
  const x = 2;
  const y = 2;
  const w = 40;
  const h = 44;
  const face = rr(x, y, w, h, 11);
  const body =
    path(face, { fill: s.lin([[0, '#fffdf6', 0.96], [1, '#f1dcae', 0.96]]) }) +
    path(rr(x + 3, y + 3, w - 6, h * 0.42, 8), { fill: s.lin([[0, '#ffffff', 0.8], [1, '#ffffff', 0]]) }) +
    path(ellipse(x + w / 2, y + h - 9, 13, 3.4), { fill: '#a8773f', 'fill-opacity': 0.16 }) +
    path(face, { fill: 'none', stroke: TONES.wood.line, 'stroke-width': 1.8 }) +
    path(rr(x + 1.8, y + 1.8, w - 3.6, h - 3.6, 9.4), { fill: 'none', stroke: CREAM.edge, 'stroke-opacity': 0.5, 'stroke-width': 1 });
  return s.render(g(body, { filter: s.shadow(1.6, 1, 0.35) }));
}

// ---------------------------------------------------------------- menu

function headerStrip(s) {
  const t = TONES.wood;
  const W = 480;
  // Starts outside the canvas like the HUD panel and ends at y 74 of 96; the garland hangs into
  // the space below.
  const plank = rr(-10, -30, W + 20, 104, 18);
  let leaves = '';
  // The fixed seed gives the same garland on every run. Spacing, size and angle all draw from this
  // one sequence, so an added, removed or reordered rand() call changes every leaf after it.
  const rand = rng(77);
  for (let x = -8; x <= W + 8; x += 22 + rand() * 10) {
    const y = 71 + (rand() - 0.5) * 4;
    // Angles of 70 to 130 degrees point roughly downwards, as 90 is straight down. The optional
    // second leaf, at 20 to 60, leans to the right and fills the gap.
    leaves += leaf(s, x, y, 15 + rand() * 8, 5.5 + rand() * 2, 70 + rand() * 60);
    if (rand() > 0.35) leaves += leaf(s, x + 5, y, 12 + rand() * 6, 5 + rand() * 1.5, 20 + rand() * 40);
  }
  const berries = [[45, 84, '#e8392b'], [165, 86, '#ff9a1f'], [315, 86, '#e8392b'], [435, 84, '#ff9a1f']]
    .map(([x, y, c]) => path(circle(x, y, 5.2), { fill: c, stroke: '#5e100b', 'stroke-width': 1.3 }) + path(circle(x - 1.6, y - 1.8, 1.5), { fill: '#ffffff', 'fill-opacity': 0.8 }))
    .join('');
  // Plank and garland are separate groups with a shadow each, and the garland comes second, so its
  // shadow falls on the plank.
  const body =
    g(
      path(plank, { fill: s.lin([[0, t.top], [0.6, '#c88b4e'], [1, t.bottom]]) }) +
        woodGrain(s, plank, 0, 0, W, 74, { lines: 4, seed: 31, opacity: 0.18 }) +
        path(`M0 36.5H${W}`, { stroke: t.lip, 'stroke-opacity': 0.5, 'stroke-width': 1.4 }) +
        path(`M0 38H${W}`, { stroke: t.hi, 'stroke-opacity': 0.35, 'stroke-width': 1 }) +
        g(path(rr(0, 0, W, 30, 0), { fill: s.lin([[0, '#ffffff', 0.3], [1, '#ffffff', 0]]) }), { 'clip-path': s.clip(plank) }) +
        path(rr(-10, -30, W + 20, 98, 14), { fill: 'none', stroke: '#fff1d6', 'stroke-opacity': 0.45, 'stroke-width': 1.2, 'stroke-dasharray': '6 5' }) +
        path(plank, { fill: 'none', stroke: t.line, 'stroke-width': 3 }),
      { filter: s.shadow(3.5, 2, 0.42) },
    ) +
    g(path(`M-10 71Q120 80 240 72Q360 64 490 73`, { fill: 'none', stroke: '#5a3a1a', 'stroke-width': 2.2 }) + leaves + berries, { filter: s.shadow(1.6, 1, 0.35) });
  return s.render(body);
}

/**
 * ctx.fruitUri is indexed by fruit kind and read only when the logo is drawn. Kinds 1, 2, 3 and 8
 * must be present by then; a missing one would put the text "undefined" into the image link.
 */
function logo(ctx) {
  return (s) => {
    const w = 400;
    const h = 160;
    const wood = TONES.wood;
    const green = TONES.green;
    const sign = rr(22, 26, w - 44, h - 46, 34);
    // This plate measures 400 - 72 = 328 by 160 - 70 = 90, the titleArea given in the list, so the
    // two have to change together.
    const plate = rr(36, 38, w - 72, h - 70, 24);
    // x and y are the centre of the fruit, which is also the point it turns about. The link is
    // written in both the xlink and the plain form, for renderers that know only one of them.
    const fruit = (k, x, y, size, rot) =>
      `<image xlink:href="${ctx.fruitUri[k]}" href="${ctx.fruitUri[k]}" x="${n(x - size / 2)}" y="${n(y - size / 2)}" width="${n(size)}" height="${n(size)}" transform="rotate(${rot} ${n(x)} ${n(y)})"/>`;
    let sparkles = '';
    for (const [x, y, r] of [[120, 20, 6], [290, 146, 5], [352, 22, 4.5], [60, 140, 4]]) {
      sparkles += path(starPath(x, y, r, r * 0.38, 4, -90), { fill: '#ffffff', stroke: TONES.gold.line, 'stroke-width': 1, 'stroke-linejoin': 'round' });
    }
    // Two leaves per corner, one along the horizontal edge of the sign and one along the vertical.
    // Their stems lie near the corner, where the fruit painted afterwards covers them.
    const corners =
      leaf(s, 58, 30, 38, 12, -14) + leaf(s, 30, 58, 32, 11, 98) +
      leaf(s, 340, 28, 38, 12, 194) + leaf(s, 372, 56, 30, 10, 84) +
      leaf(s, 344, 138, 34, 11, 172) + leaf(s, 374, 110, 26, 9, 262) +
      leaf(s, 56, 138, 34, 11, 8) + leaf(s, 26, 110, 26, 9, 278);
    const body =
      g(
        path(sign, { fill: s.lin([[0, wood.hi], [0.2, wood.top], [1, wood.bottom]]) }) +
          woodGrain(s, sign, 22, 26, w - 44, h - 46, { lines: 5, seed: 41 }) +
          path(sign, { fill: 'none', stroke: wood.line, 'stroke-width': 3.2 }) +
          path(rr(34, 36, w - 68, h - 66, 26), { fill: wood.lip }) +
          path(plate, { fill: s.lin([[0, green.hi], [0.35, green.top], [1, green.bottom]]) }) +
          g(path(rr(36, 38, w - 72, 36, 18), { fill: s.lin([[0, '#ffffff', 0.45], [1, '#ffffff', 0.02]]) }), { 'clip-path': s.clip(plate) }) +
          path(rr(41, 43, w - 82, h - 80, 20), { fill: 'none', stroke: '#f4ffd8', 'stroke-opacity': 0.75, 'stroke-width': 1.6, 'stroke-dasharray': '7 5' }) +
          path(plate, { fill: 'none', stroke: green.line, 'stroke-width': 2.4 }) +
          nail(s, 34, 88, 3) + nail(s, w - 34, 88, 3),
        { filter: s.shadow(4, 2.4, 0.42) },
      ) +
      g(corners, { filter: s.shadow(1.4, 0.9, 0.35) }) +
      g(fruit(1, 40, 36, 62, -14) + fruit(2, 360, 34, 52, 12) + fruit(8, 364, 128, 46, 16) + fruit(3, 36, 128, 44, -12), { filter: s.shadow(2.4, 1.6, 0.4) }) +
      sparkles;
    return s.render(body);
  };
}

// ---------------------------------------------------------------- the list

/**
 * Every drawn interface picture. w, h: canvas in design pixels. pivot: fraction from left and
 * top (centre when absent). face: the visible body in design pixels (for colliders and layout).
 */
export function uiPictures(ctx) {
  // Each canvas size is kept by hand in step with the numbers in its draw function. Pass draw a
  // new Svg of size w by h for every picture: definitions pile up in it, so a reused one would
  // carry those of earlier pictures along.
  return [
    { name: 'btn_hint', w: BTN, h: BTN, face: [56, 56], draw: roundButton('orange', bulbParts) },
    { name: 'btn_refresh', w: BTN, h: BTN, face: [56, 56], draw: roundButton('green', refreshParts) },
    { name: 'btn_pause', w: BTN, h: BTN, face: [56, 56], draw: roundButton('blue', pauseParts) },
    { name: 'btn_sound', w: BTN, h: BTN, face: [56, 56], draw: roundButton('blue', speakerParts) },
    { name: 'sound_off_mark', w: BTN, h: BTN, note: 'drawn over btn_sound at the same point', draw: soundOffMark },
    { name: 'badge', w: 30, h: 30, face: [26, 26], draw: badge },
    { name: 'btn_feedback', w: BTN, h: BTN, face: [56, 56], draw: roundButton('blue', bubbleParts) },
    { name: 'btn_social', w: BTN, h: BTN, face: [56, 56], draw: roundButton('orange', heartParts) },
    { name: 'btn_wide_green', w: WIDE_FACE + 8, h: 76, face: [WIDE_FACE, 64], labelCentre: [0, -2.5], draw: wideButton('green') },
    { name: 'btn_wide_orange', w: WIDE_FACE + 8, h: 76, face: [WIDE_FACE, 64], labelCentre: [0, -2.5], draw: wideButton('orange') },
    { name: 'btn_wide_blue', w: WIDE_FACE + 8, h: 76, face: [WIDE_FACE, 64], labelCentre: [0, -2.5], draw: wideButton('blue') },
    { name: 'hud_top', w: 480, h: 104, face: [480, 96], position: [240, 52], draw: hudTop },
    { name: 'score_panel', w: 198, h: 56, face: [190, 48], digitsArea: { left: 48, right: 88 }, draw: scorePanel },
    { name: 'timebar_frame', w: 385, h: 34, face: [381, 30], fillStart: [-182.5, 0], draw: timebarFrame },
    { name: 'timebar_fill', w: FILL_W, h: FILL_H, pivot: [0, 0.5], draw: timebarFill },
    { name: 'timefire', w: 32, h: 42, pivot: [0.5, 28 / 42], note: 'pivot at the flame bulb, which sits on the bar', draw: timeFire },
    { name: 'mission_slot', w: 44, h: 48, face: [40, 44], draw: missionSlot },
    { name: 'digit_colon', w: 14, h: 40, note: 'between the minute and second digits of the clock, at the digits\' scale', draw: digitColon },
    { name: 'digit_slash', w: 20, h: 40, note: 'between the count and the target of a mission icon, at the digits\' scale', draw: digitSlash },
    { name: 'check_mark', w: 28, h: 28, face: [24, 24], draw: checkMark },
    { name: 'panel_large', w: 416, h: 476, face: [400, 460], draw: panel(400, 460, { F: 16, R: 30, seed: 5 }) },
    { name: 'panel_small', w: 396, h: 186, face: [380, 170], draw: panel(380, 170, { F: 12, R: 24, seed: 6 }) },
    { name: 'panel_help', w: 436, h: 496, face: [420, 480], draw: panel(420, 480, { F: 16, R: 30, seed: 7 }) },
    { name: 'panel_high', w: 436, h: 376, face: [420, 360], draw: panel(420, 360, { F: 16, R: 30, seed: 8 }) },
    { name: 'popup_panel', w: 416, h: 316, face: [400, 300], draw: panel(400, 300, { F: 14, R: 28, seed: 9 }) },
    { name: 'panel_title', w: 308, h: 80, face: [300, 70], labelCentre: [0, -7], draw: panelTitle },
    { name: 'new_record_ribbon', w: 322, h: 82, face: [320, 80], labelCentre: [0, -4], draw: newRecordRibbon },
    { name: 'dim', w: 16, h: 16, note: 'stretched over the page behind a window', draw: dim },
    { name: 'header_strip', w: 480, h: 96, face: [480, 90], draw: headerStrip },
    { name: 'logo', w: 400, h: 160, titleArea: [328, 90], draw: logo(ctx) },
    { name: 'star', w: 60, h: 60, face: [52, 52], draw: starPicture },
    { name: 'popup_burst', w: 120, h: 120, draw: popupBurst },
  ];
}

/**
 * Passed on so that a caller can create the document that the draw functions expect from the same
 * module as the list.
 */
export { Svg };
