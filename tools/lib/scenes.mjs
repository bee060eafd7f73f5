// Full-page art: the two backgrounds and the board's wooden tray.

import { Svg, rr, circle, ellipse, path, g, n, rng } from './svg.mjs';
import { TONES, CREAM, woodGrain } from './style.mjs';

/**
 * Canvas size of both backgrounds in design pixels. scenePictures hands out the same two numbers
 * as w and h, and the sky, hills and grass are laid out against them, so a change here moves the
 * scenery but not the literal coordinates of the trees, clouds and vignettes.
 */
const W = 480;
const H = 800;

// ---------------------------------------------------------------- scenery pieces

function cloud(s, x, y, sc, opacity = 1) {
  // Entries are [dx, dy, radius] before scaling by sc. The highest puff tops out at -10 - 26 =
  // -36, which is where the gradient begins, and the flat base runs from y + 4 to y + 28.
  const puffs = [[0, 0, 22], [24, -10, 26], [52, -2, 22], [74, 6, 16], [-20, 8, 15], [30, 10, 22]];
  const d = puffs.map(([px, py, r]) => circle(x + px * sc, y + py * sc, r * sc)).join('');
  const base = rr(x - 32 * sc, y + 4 * sc, 122 * sc, 24 * sc, 12 * sc);
  // Puffs and base go into one path, so a single gradient runs over the whole cloud and no seams
  // show where they overlap. The opacity sits on the group and fades cloud and shadow together.
  return g(
    path(d + base, { fill: s.linU([[0, '#ffffff'], [0.7, '#f2fbff'], [1, '#d6ecf7']], 0, y - 36 * sc, 0, y + 28 * sc) }),
    { opacity, filter: s.shadow(2, 1.6, 0.12, '#3a6a8a') },
  );
}

/**
 * Draws a ridge from x = -20 to x = 500 and fills everything below it. The seed fixes the outline:
 * two random draws per wave, first the control height, then the end height. With waves = 2 a step
 * is 520 / 2 = 260, so the joints fall at x = 240 and x = 500.
 */
function hill(s, y, amp, seed, top, bottom, line, { waves = 3, lineOpacity = 0.5 } = {}) {
  const rand = rng(seed);
  let d = `M-20 ${n(y)}`;
  const step = (W + 40) / waves;
  for (let i = 0; i < waves; i++) {
    const x0 = -20 + i * step;
    // This is the height of the curve's control point, not of the crest. With y = 560 and amp = 70
    // it lies between 479.5 and 521.5, and the curve itself rises only about half that far above
    // its ends.
    const peak = y - amp * (0.55 + rand() * 0.6);
    d += `Q${n(x0 + step / 2)} ${n(peak)} ${n(x0 + step)} ${n(y + (rand() - 0.5) * amp * 0.4)}`;
  }
  // Keeps the open ridge line before the shape is closed, so the stroke follows the crest and does
  // not run down the sides or along the bottom. The closing corners lie 20 outside the canvas.
  const edge = d;
  d += `L${W + 20} ${H + 20}L-20 ${H + 20}Z`;
  return (
    path(d, { fill: s.linU([[0, top], [1, bottom]], 0, y - amp, 0, y + 160) }) +
    path(edge, { fill: 'none', stroke: line, 'stroke-opacity': lineOpacity, 'stroke-width': 2 })
  );
}

/**
 * (x, y) is the foot of the trunk and the tree grows upwards from it. An empty fruitColour gives a
 * bare canopy, and muted swaps in paler greens for distant trees.
 */
function tree(s, x, y, sc, fruitColour, muted = false) {
  const t = TONES.green;
  const trunk = `M${n(x - 5 * sc)} ${n(y)}L${n(x - 3.5 * sc)} ${n(y - 34 * sc)}L${n(x + 3.5 * sc)} ${n(y - 34 * sc)}L${n(x + 5 * sc)} ${n(y)}Z`;
  const puffs = [[0, -58, 26], [-20, -44, 18], [20, -44, 18], [-12, -68, 17], [13, -70, 16]];
  const canopy = puffs.map(([px, py, r]) => circle(x + px * sc, y + py * sc, r * sc)).join('');
  // The seed comes from the position, so a tree at (110, 590) gets 770 + 7670 = 8440 and keeps its
  // fruit between runs. Moving a tree by a pixel or more rearranges its fruit.
  const rand = rng(Math.round(x * 7 + y * 13));
  let fruits = '';
  if (fruitColour) {
    for (let i = 0; i < 7; i++) {
      const a = rand() * Math.PI * 2;
      // The radius is drawn evenly from 0 to 22 * sc, which crowds the fruit towards the middle.
      // The 0.8 below flattens the spread, so a fruit centre stays within 17.6 * sc of the
      // canopy's centre height.
      const r = rand() * 22 * sc;
      const fx = x + Math.cos(a) * r;
      const fy = y - 55 * sc + Math.sin(a) * r * 0.8;
      fruits += path(circle(fx, fy, 3.6 * sc), { fill: fruitColour, stroke: '#5e1a0b', 'stroke-width': 0.9 * sc }) +
        path(circle(fx - 1.1 * sc, fy - 1.2 * sc, 1.1 * sc), { fill: '#ffffff', 'fill-opacity': 0.75 });
    }
  }
  const canopyTop = muted ? '#a9dc78' : t.hi;
  const canopyBottom = muted ? '#6fb648' : '#3f9424';
  // The canopy is painted twice on purpose of layering: the first pass strokes the outline of each
  // puff, also inside the crown, and the second covers those inner lines, leaving about 1.6 * sc
  // of outline around the silhouette. The trunk comes first so that the crown hides its top.
  return g(
    path(trunk, { fill: s.lin([[0, '#a8703c'], [1, '#6e431f']], 0, 0, 1, 0), stroke: TONES.wood.line, 'stroke-width': 1.4 * sc, 'stroke-linejoin': 'round' }) +
      path(canopy, { fill: s.linU([[0, canopyTop], [1, canopyBottom]], 0, y - 90 * sc, 0, y - 26 * sc), stroke: muted ? '#4f8a30' : t.line, 'stroke-width': 3.2 * sc }) +
      path(canopy, { fill: s.linU([[0, canopyTop], [1, canopyBottom]], 0, y - 90 * sc, 0, y - 26 * sc) }) +
      path(ellipse(x - 8 * sc, y - 72 * sc, 10 * sc, 5 * sc), { fill: '#ffffff', 'fill-opacity': 0.3 }) +
      fruits,
    { filter: s.shadow(2, 1.4, 0.22, '#1e4d12') },
  );
}

/**
 * Scatters the feet of the blades between y0 and y1. They share one path, so overlapping blades do
 * not add up to darker spots at a low opacity.
 */
function grassBlades(s, y0, y1, count, seed, colour, opacity) {
  const rand = rng(seed);
  let d = '';
  for (let i = 0; i < count; i++) {
    const x = rand() * W;
    const y = y0 + rand() * (y1 - y0);
    const h = 5 + rand() * 7;
    const lean = (rand() - 0.5) * 5;
    // One blade: up from the left foot to the leaning tip, then down to the right foot 2.8 further
    // on. It stands 5 to 12 high and leans at most 2.5 to either side.
    d += `M${n(x - 1.4)} ${n(y)}Q${n(x + lean * 0.4)} ${n(y - h * 0.6)} ${n(x + lean)} ${n(y - h)}Q${n(x + lean * 0.3 + 0.6)} ${n(y - h * 0.5)} ${n(x + 1.4)} ${n(y)}Z`;
  }
  return path(d, { fill: colour, 'fill-opacity': opacity });
}

function flower(s, x, y, r, petal) {
  let petals = '';
  for (let i = 0; i < 5; i++) {
    // Petals sit 72 degrees apart, and the -90 puts the first one straight up. With radius 0.8 r
    // at distance r they overlap their neighbours, and the flower reaches 1.8 r from its centre.
    const a = (i * 72 - 90) * (Math.PI / 180);
    petals += circle(x + Math.cos(a) * r, y + Math.sin(a) * r, r * 0.8);
  }
  return path(petals, { fill: petal, stroke: '#8a4a5a', 'stroke-opacity': 0.5, 'stroke-width': 0.8 }) +
    path(circle(x, y, r * 0.65), { fill: '#ffd23c', stroke: '#b7780a', 'stroke-width': 0.7 });
}

function flowers(s, y0, y1, count, seed, avoid = () => false) {
  const rand = rng(seed);
  // White is listed twice, so half of the flowers in a full cycle of four are white.
  const colours = ['#ffffff', '#ffd6e4', '#fff3a6', '#ffffff'];
  let out = '';
  for (let i = 0; i < count; i++) {
    const x = 6 + rand() * (W - 12);
    const y = y0 + rand() * (y1 - y0);
    // A rejected spot is dropped, not retried, so fewer than count flowers may appear. It also
    // skips the size draw below, which shifts the random positions of the flowers that follow.
    if (avoid(x, y)) continue;
    out += flower(s, x, y, 2.4 + rand() * 1.4, colours[i % colours.length]);
  }
  return out;
}

function fence(s, y) {
  const t = TONES.wood;
  let posts = '';
  // Posts stand at x = 10, 62 and so on up to 478. The last one spans 472 to 484 and is cut by the
  // right edge, so the fence seems to run on.
  for (let x = 10; x < W; x += 52) {
    posts += path(`M${x - 6} ${y + 36}V${y - 4}L${x} ${y - 11}L${x + 6} ${y - 4}V${y + 36}Z`, {
      fill: s.lin([[0, t.hi], [1, t.bottom]], 0, 0, 1, 0), stroke: t.line, 'stroke-width': 1.6, 'stroke-linejoin': 'round',
    });
  }
  // The rails start at -10 and end at 490, which keeps their rounded ends out of the picture. They
  // are painted before the posts and so pass behind them.
  const rail = (ry) => path(rr(-10, ry, W + 20, 8, 3), { fill: s.lin([[0, t.top], [1, t.bottom]]), stroke: t.line, 'stroke-width': 1.6 });
  return g(rail(y + 4) + rail(y + 20) + posts, { filter: s.shadow(2.4, 1.4, 0.3) });
}

// ---------------------------------------------------------------- backgrounds

/** Calm orchard scene behind the game page: most of it lies under the board, the rest stays quiet. */
function backgroundGame(s) {
  // Append order is paint order, from the sky to the nearest grass. Moving a piece up in this list
  // puts it behind the hills that follow.
  let body = '';
  body += path(rr(0, 0, W, H, 0), { fill: s.linU([[0, '#8fd3f2'], [0.55, '#cdeefa'], [1, '#eaf8fb']], 0, 0, 0, 640) });
  // The glow's gradient reaches zero opacity at 170, the radius of the circle itself, so no rim
  // shows.
  body += path(circle(380, 170, 170), { fill: s.radU([[0, '#ffffff', 0.55], [1, '#ffffff', 0]], 380, 170, 170) });
  body += cloud(s, 70, 170, 0.9, 0.85) + cloud(s, 300, 260, 0.75, 0.8) + cloud(s, 150, 420, 0.6, 0.6);
  body += hill(s, 560, 70, 3, '#c6e79a', '#a6d873', '#6aa845', { waves: 2, lineOpacity: 0.35 });
  // the orchard stands behind the board: it shows while the board is away between levels
  body += tree(s, 110, 590, 0.8, '#e8573a', true) + tree(s, 240, 575, 0.7, '#ffb21f', true) + tree(s, 370, 592, 0.85, '#ff9a2a', true);
  body += hill(s, 640, 50, 9, '#a4d96e', '#7cc34a', '#4f8f2e', { waves: 3, lineOpacity: 0.4 });
  body += tree(s, 150, 688, 1.0, '#e8392b') + tree(s, 330, 684, 1.05, '#ff9a1f');
  body += hill(s, 712, 16, 17, '#7cc64a', '#4e9c2c', '#2f6b1a', { waves: 4, lineOpacity: 0.45 });
  // Dark and light blades use different seeds, otherwise the second layer would start on the same
  // spots as the first.
  body += grassBlades(s, 716, 800, 220, 5, '#2f6b1a', 0.2) + grassBlades(s, 716, 800, 140, 6, '#c9f58a', 0.22);
  // flowers only along the lower edge, clear of the mission row
  body += flowers(s, 791, 799, 12, 8);
  // soft vignette keeps the eye on the board
  body += path(rr(0, 0, W, H, 0), { fill: s.radU([[0, '#000000', 0], [0.75, '#000000', 0], [1, '#1e3010', 0.22]], 240, 400, 470) });
  // Rendering comes last because it writes out the gradients, filters and clips that the calls
  // above have added to s.
  return s.render(body);
}

/** Livelier scene behind the menu: sunburst, clouds, fruit trees, a fence and flowers. */
function backgroundMenu(ctx) {
  // The returned function keeps ctx, so it can be called with s alone, just like backgroundGame.
  return (s) => {
    let body = '';
    body += path(rr(0, 0, W, H, 0), { fill: s.linU([[0, '#5ec3f2'], [0.5, '#aee4fb'], [1, '#e4f7fb']], 0, 0, 0, 620) });
    // sunburst behind the logo
    let rays = '';
    // Twenty rays, 18 degrees apart and 9 wide, leave gaps as wide as the rays: ray 1 runs from 18
    // to 27 degrees. Their ends at 900 stay invisible, since the gradient has faded out at 620.
    for (let i = 0; i < 20; i++) {
      const a0 = ((i * 360) / 20) * (Math.PI / 180);
      const a1 = ((i * 360) / 20 + 9) * (Math.PI / 180);
      rays += `M240 190L${n(240 + 900 * Math.cos(a0))} ${n(190 + 900 * Math.sin(a0))}L${n(240 + 900 * Math.cos(a1))} ${n(190 + 900 * Math.sin(a1))}Z`;
    }
    body += path(rays, { fill: s.radU([[0, '#ffffff', 0.4], [0.6, '#ffffff', 0.12], [1, '#ffffff', 0]], 240, 190, 620) });
    body += path(circle(240, 190, 170), { fill: s.radU([[0, '#fff6c8', 0.85], [0.5, '#fff0b0', 0.35], [1, '#fff0b0', 0]], 240, 190, 170) });
    body += cloud(s, 30, 80, 0.8) + cloud(s, 360, 60, 0.7) + cloud(s, 400, 330, 0.9, 0.95) + cloud(s, -10, 380, 0.75, 0.95);
    body += hill(s, 560, 80, 4, '#c3ea8c', '#9bd465', '#5e9c38', { waves: 2, lineOpacity: 0.4 });
    body += tree(s, 70, 560, 0.9, '#ff9a1f', true) + tree(s, 240, 520, 0.7, '#e8392b', true) + tree(s, 410, 555, 0.95, '#ffd23c', true);
    body += hill(s, 660, 60, 10, '#9fdc62', '#6cbd3d', '#3f7f22', { waves: 3, lineOpacity: 0.45 });
    body += tree(s, 36, 668, 1.25, '#e8392b') + tree(s, 446, 660, 1.3, '#ff9a1f') + tree(s, 140, 650, 0.8, '#ffd23c') + tree(s, 345, 648, 0.85, '#e8392b');
    body += hill(s, 730, 14, 19, '#76c545', '#479a28', '#2a6216', { waves: 4, lineOpacity: 0.45 });
    // The posts end at 704 + 36 = 740, the height at which the grass below begins. Painted
    // afterwards, the first blades can overlap the feet of the posts.
    body += fence(s, 704);
    body += grassBlades(s, 740, 800, 240, 7, '#2a6216', 0.25) + grassBlades(s, 740, 800, 160, 8, '#c9f58a', 0.3);
    body += flowers(s, 745, 796, 34, 21);
    // a few fruit resting in the grass
    const fruit = (k, x, y, size, rot) =>
      `<image xlink:href="${ctx.fruitUri[k]}" href="${ctx.fruitUri[k]}" x="${n(x - size / 2)}" y="${n(y - size / 2)}" width="${n(size)}" height="${n(size)}" transform="rotate(${rot} ${n(x)} ${n(y)})"/>`;
    // The first argument is a key into ctx.fruitUri, so entries 1, 2, 7 and 8 must exist. The next
    // two give the centre, about which the image is turned.
    body += g(fruit(1, 118, 772, 44, -10) + fruit(2, 152, 784, 34, 14) + fruit(7, 360, 770, 46, 8) + fruit(8, 326, 784, 32, -12), {
      filter: s.shadow(3, 1.6, 0.35, '#1e4d12'),
    });
    body += path(rr(0, 0, W, H, 0), { fill: s.radU([[0, '#000000', 0], [0.78, '#000000', 0], [1, '#1e3010', 0.2]], 240, 400, 470) });
    return s.render(body);
  };
}

// ---------------------------------------------------------------- the board's tray

export const BOARD = {
  rows: 8,
  cols: 6,
  cell: 74,
  // centre of cell (r, c) is (55 + 74 c, 144 + 74 r) in design pixels
  originX: 55,
  originY: 144,
  // the tray's outer body in design pixels
  tray: { left: 10, top: 99, right: 470, bottom: 707 },
  margin: 6,
};

/**
 * Works in the picture's own canvas, while BOARD is given in page coordinates, so ox and oy are
 * subtracted first. The canvas is the tray plus BOARD.margin on each side, as scenePictures
 * declares it.
 */
function boardBack(s) {
  const t = TONES.wood;
  const m = BOARD.margin;
  const tw = BOARD.tray.right - BOARD.tray.left;
  const th = BOARD.tray.bottom - BOARD.tray.top;
  // canvas origin in design pixels
  const ox = BOARD.tray.left - m;
  const oy = BOARD.tray.top - m;
  // Corner of the grid: 55 - 37 - 4 = 14 across and 144 - 37 - 93 = 14 down. The grid is 444 by
  // 592 on a 472 by 620 canvas, so the same 14 remains at the right and at the bottom.
  const cx0 = BOARD.originX - BOARD.cell / 2 - ox;
  const cy0 = BOARD.originY - BOARD.cell / 2 - oy;
  const gw = BOARD.cols * BOARD.cell;
  const gh = BOARD.rows * BOARD.cell;
  const outer = rr(m, m, tw, th, 22);
  const inner = rr(cx0, cy0, gw, gh, 14);
  let dark = '';
  for (let r = 0; r < BOARD.rows; r++) {
    for (let c = 0; c < BOARD.cols; c++) {
      // Squares whose row and column add up to an odd number are dark, so cell (0, 0) is light and
      // (0, 1), at x = 88, is dark.
      if ((r + c) % 2 === 1) dark += rr(cx0 + c * BOARD.cell, cy0 + r * BOARD.cell, BOARD.cell, BOARD.cell, 0);
    }
  }
  let wells = '';
  for (let r = 0; r < BOARD.rows; r++) {
    for (let c = 0; c < BOARD.cols; c++) {
      // For cell (0, 0) this gives 51, which is 55 on the page once ox is added back. Pieces
      // placed by BOARD's origin and cell size therefore land on the wells.
      const x = cx0 + c * BOARD.cell + BOARD.cell / 2;
      const y = cy0 + r * BOARD.cell + BOARD.cell / 2;
      wells += ellipse(x, y + 2, 27, 27);
    }
  }
  // The wood has its shadow in a group of its own, so the grid casts none. The square-cornered
  // checks and edge shades are clipped to the rounded inner shape, and its outline goes on last to
  // cover the clipped edge.
  const body =
    g(
      path(outer, { fill: s.lin([[0, t.hi], [0.06, t.top], [1, t.bottom]]) }) +
        woodGrain(s, outer, m, m, tw, th, { lines: 22, seed: 51, opacity: 0.14 }) +
        path(outer, { fill: 'none', stroke: t.line, 'stroke-width': 3 }) +
        path(rr(cx0 - 2.5, cy0 - 2.5, gw + 5, gh + 5, 16), { fill: t.lip }) +
        path(rr(cx0 - 2.5, cy0 - 1, gw + 5, gh + 4, 16), { fill: t.hi, 'fill-opacity': 0.7 }),
      { filter: s.shadow(4, 2.6, 0.45) },
    ) +
    path(inner, { fill: s.linU([[0, '#fffaec'], [1, '#fbeccb']], 0, cy0, 0, cy0 + gh) }) +
    g(
      path(dark, { fill: s.linU([[0, '#f3e0b3'], [1, '#eed4a0']], 0, cy0, 0, cy0 + gh) }) +
        path(wells, { fill: '#ffffff', 'fill-opacity': 0.22 }) +
        path(rr(cx0, cy0, gw, 16, 0), { fill: s.lin([[0, '#6b3f18', 0.22], [1, '#6b3f18', 0]]) }) +
        path(rr(cx0, cy0, 10, gh, 0), { fill: s.lin([[0, '#6b3f18', 0.12], [1, '#6b3f18', 0]], 0, 0, 1, 0) }),
      { 'clip-path': s.clip(inner) },
    ) +
    path(inner, { fill: 'none', stroke: CREAM.edge, 'stroke-width': 1.4 });
  return s.render(body);
}

/** The full-page pictures with their placement (design position of the pivot). */
export function scenePictures(ctx) {
  const m = BOARD.margin;
  const tw = BOARD.tray.right - BOARD.tray.left;
  const th = BOARD.tray.bottom - BOARD.tray.top;
  // Positions are centres in page pixels: the tray gives (10 + 470) / 2 = 240 and (99 + 707) / 2 =
  // 403. For the board, face is the tray without the margin that leaves room for its shadow.
  return [
    { name: 'background_game', w: W, h: H, position: [240, 400], draw: backgroundGame },
    { name: 'background_menu', w: W, h: H, position: [240, 400], draw: backgroundMenu(ctx) },
    {
      name: 'board_back',
      w: tw + 2 * m,
      h: th + 2 * m,
      face: [tw, th],
      position: [(BOARD.tray.left + BOARD.tray.right) / 2, (BOARD.tray.top + BOARD.tray.bottom) / 2],
      draw: boardBack,
    },
  ];
}
