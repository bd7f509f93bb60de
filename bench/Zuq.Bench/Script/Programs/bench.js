// The benchmark programs of bench.dasm in JavaScript, statement for statement where the languages allow.
// host(a, b) is a function of the host; fibers and units run on generators.

function fib(n) { return n < 2 ? n : fib(n - 1) + fib(n - 2); }

/**
 * Adds i * 0.5 for i below n, which comes to n * (n - 1) / 4: n = 4 gives 0 + 0.5 + 1 + 1.5 = 3.
 * The partial sums are multiples of 0.5, which a double holds exactly at the sizes used here, so
 * the result can be compared for equality.
 */
function loop(n) { let s = 0; for (let i = 0; i < n; i++) s = s + i * 0.5; return s; }

function list(n) {
  const a = [];
  for (let i = 0; i < n; i++) a.push(i);
  let s = 0;
  for (let i = 0; i < a.length; i++) s = s + a[i];
  return s;
}

/**
 * Builds a full binary tree of 2^(d + 1) - 1 nodes. An inner node is a two-element array and a
 * leaf is an empty one, so even a leaf costs an allocation.
 */
function tree(d) {
  if (d > 0) {
    d = d - 1;
    return [tree(d), tree(d)];
  }
  return [];
}

/**
 * Counts nodes, telling a leaf by its zero length: tree(2) gives 1 + 3 + 3 = 7.
 */
function check(t) {
  if (t.length > 0) return 1 + check(t[0]) + check(t[1]);
  return 1;
}

function binarytrees(n) {
  let maxDepth = n;
  if (maxDepth < 6) maxDepth = 6;
  let total = check(tree(maxDepth + 1));
  // Stays reachable while the loop below makes and drops its short-lived trees, and is counted
  // only at the end.
  const long = tree(maxDepth);
  for (let d = 4; d <= maxDepth; d = d + 2) {
    // iters becomes 2^(maxDepth - d + 4), so shallower trees are built more often and each depth
    // handles a similar number of nodes. With maxDepth 14 that is 16384 trees of 31 nodes at d =
    // 4, and 16 trees of 32767 nodes at d = 14.
    let iters = 1;
    for (let k = 0; k < maxDepth - d + 4; k++) iters = iters * 2;
    let c = 0;
    for (let i = 0; i < iters; i++) c = c + check(tree(d));
    total = total + c;
  }
  return total + check(long);
}

/**
 * Computes a matrix entry from its zero-based row and column instead of storing the matrix: A(0,
 * 0) = 1, A(0, 1) = 1/2, A(1, 0) = 1/3.
 */
function A(i, j) { return 1.0 / ((i + j) * (i + j + 1) / 2 + i + 1); }

function Av(n, x, y) {
  for (let i = 0; i < n; i++) {
    let s = 0;
    for (let j = 0; j < n; j++) s = s + A(i, j) * x[j];
    y[i] = s;
  }
}

/**
 * Multiplies by the transpose, which differs from Av only in the swapped arguments of A.
 */
function Atv(n, x, y) {
  for (let i = 0; i < n; i++) {
    let s = 0;
    for (let j = 0; j < n; j++) s = s + A(j, i) * x[j];
    y[i] = s;
  }
}

/**
 * tmp must be a different array from v and out, because the products write y[i] while later rows
 * still read all of x.
 */
function AtAv(n, v, out, tmp) {
  Av(n, v, tmp);
  Atv(n, tmp, out);
}

function spectralnorm(n) {
  const u = [], v = [], tmp = [];
  for (let i = 0; i < n; i++) { u.push(1.0); v.push(0.0); tmp.push(0.0); }
  // Power iteration: each round sets v from u and then u from v, pulling both towards the dominant
  // eigenvector.
  for (let i = 0; i < 10; i++) {
    AtAv(n, u, v, tmp);
    AtAv(n, v, u, tmp);
  }
  let vBv = 0, vv = 0;
  for (let i = 0; i < n; i++) {
    vBv = vBv + u[i] * v[i];
    vv = vv + v[i] * v[i];
  }
  // Since u is the matrix product applied to v, this quotient estimates the largest eigenvalue of
  // A-transposed times A, the square of the spectral norm. No root is taken, and the C# reference
  // returns the same quantity.
  return vBv / vv;
}

const SOLAR_MASS = 4 * Math.PI * Math.PI;
const DAYS_PER_YEAR = 365.24;
/**
 * Parallel arrays: one index stands for the same body in all seven. advance changes them in place,
 * so nbody_init has to refill them before every run.
 */
let bx, by, bz, bvx, bvy, bvz, bm;

function nbody_init() {
  bx = [0.0, 4.84143144246472090e+00, 8.34336671824457987e+00, 1.28943695621391310e+01, 1.53796971148509165e+01];
  by = [0.0, -1.16032004402742839e+00, 4.12479856412430479e+00, -1.51111514016986312e+01, -2.59193146099879641e+01];
  bz = [0.0, -1.03622044471123109e-01, -4.03523417114321381e-01, -2.23307578892655734e-01, 1.79258772950371181e-01];
  bvx = [0.0 * DAYS_PER_YEAR, 1.66007664274403694e-03 * DAYS_PER_YEAR, -2.76742510726862411e-03 * DAYS_PER_YEAR,
    2.96460137564761618e-03 * DAYS_PER_YEAR, 2.68067772490389322e-03 * DAYS_PER_YEAR];
  bvy = [0.0 * DAYS_PER_YEAR, 7.69901118419740425e-03 * DAYS_PER_YEAR, 4.99852801234917238e-03 * DAYS_PER_YEAR,
    2.37847173959480950e-03 * DAYS_PER_YEAR, 1.62824170038242295e-03 * DAYS_PER_YEAR];
  bvz = [0.0 * DAYS_PER_YEAR, -6.90460016972063023e-05 * DAYS_PER_YEAR, 2.30417297573763929e-05 * DAYS_PER_YEAR,
    -2.96589568540237556e-05 * DAYS_PER_YEAR, -9.51592254519715870e-05 * DAYS_PER_YEAR];
  bm = [1.0 * SOLAR_MASS, 9.54791938424326609e-04 * SOLAR_MASS, 2.85885980666130812e-04 * SOLAR_MASS,
    4.36624404335156298e-05 * SOLAR_MASS, 5.15138902046611451e-05 * SOLAR_MASS];
  let px = 0, py = 0, pz = 0;
  for (let i = 0; i < 5; i++) {
    px = px + bvx[i] * bm[i];
    py = py + bvy[i] * bm[i];
    pz = pz + bvz[i] * bm[i];
  }
  // Gives body 0 the momentum opposite to the sum of the others, so the total is zero. Dividing by
  // SOLAR_MASS works because that is bm[0].
  bvx[0] = -px / SOLAR_MASS;
  bvy[0] = -py / SOLAR_MASS;
  bvz[0] = -pz / SOLAR_MASS;
}

function advance(dt) {
  for (let i = 0; i < 5; i++) {
    // Starting at i + 1 visits each of the 10 pairs once; both bodies are updated together, with
    // opposite signs.
    for (let j = i + 1; j < 5; j++) {
      const dx = bx[i] - bx[j];
      const dy = by[i] - by[j];
      const dz = bz[i] - bz[j];
      const d2 = dx * dx + dy * dy + dz * dz;
      // dt over the cubed distance: at distance 2, d2 is 4 and the divisor is 4 * 2 = 8.
      const mag = dt / (d2 * Math.sqrt(d2));
      const mj = bm[j] * mag;
      bvx[i] = bvx[i] - dx * mj;
      bvy[i] = bvy[i] - dy * mj;
      bvz[i] = bvz[i] - dz * mj;
      const mi = bm[i] * mag;
      bvx[j] = bvx[j] + dx * mi;
      bvy[j] = bvy[j] + dy * mi;
      bvz[j] = bvz[j] + dz * mi;
    }
  }
  // Positions move only after all pairs are done, so every force in a step comes from the same set
  // of positions.
  for (let i = 0; i < 5; i++) {
    bx[i] = bx[i] + dt * bvx[i];
    by[i] = by[i] + dt * bvy[i];
    bz[i] = bz[i] + dt * bvz[i];
  }
}

function energy() {
  let e = 0;
  for (let i = 0; i < 5; i++) {
    e = e + 0.5 * bm[i] * (bvx[i] * bvx[i] + bvy[i] * bvy[i] + bvz[i] * bvz[i]);
    for (let j = i + 1; j < 5; j++) {
      const dx = bx[i] - bx[j];
      const dy = by[i] - by[j];
      const dz = bz[i] - bz[j];
      e = e - bm[i] * bm[j] / Math.sqrt(dx * dx + dy * dy + dz * dz);
    }
  }
  return e;
}

function nbody(n) {
  nbody_init();
  for (let i = 0; i < n; i++) advance(0.01);
  return energy();
}

function fannkuch(n) {
  const perm1 = [], perm = [], count = [];
  for (let i = 0; i < n; i++) { perm1.push(i); perm.push(0); count.push(0); }
  let r = n, maxflips = 0, checksum = 0, permcount = 0;
  while (true) {
    // Restarts the counters below r: position r - 1 may be rotated r times before the next one up
    // has to move. n must be at least 1 for r to arrive at 1.
    while (r != 1) { count[r - 1] = r; r = r - 1; }
    for (let i = 0; i < n; i++) perm[i] = perm1[i];
    let flips = 0;
    let k = perm[0];
    // Reverses the first k + 1 entries until 0 leads: 1 2 0 becomes 2 1 0, then 0 1 2, which is
    // two flips.
    while (k != 0) {
      let i = 0, j = k;
      while (i < j) {
        const t = perm[i];
        perm[i] = perm[j];
        perm[j] = t;
        i = i + 1;
        j = j - 1;
      }
      flips = flips + 1;
      k = perm[0];
    }
    if (flips > maxflips) maxflips = flips;
    if (permcount % 2 == 0) checksum = checksum + flips; else checksum = checksum - flips;
    while (true) {
      // r reaches n once all permutations are used up. Both results are packed into one number: n
      // = 3 has checksum 2 and at most 2 flips, giving 2002.
      if (r == n) return checksum * 1000 + maxflips;
      const perm0 = perm1[0];
      // Rotates the first r + 1 entries left by one: 0 1 2 becomes 1 0 2 for r = 1 and 1 2 0 for r
      // = 2.
      for (let i = 0; i < r; i++) perm1[i] = perm1[i + 1];
      perm1[r] = perm0;
      count[r] = count[r] - 1;
      if (count[r] > 0) break;
      r = r + 1;
    }
    permcount = permcount + 1;
  }
}

// n generators stepped together, once per pass, until all have ended; gives the number of passes.
function tickAll(gs, n) {
  let passes = 0;
  let alive = n;
  while (alive > 0) {
    alive = 0;
    for (let i = 0; i < n; i++) {
      const g = gs[i];
      if (g !== null) {
        // The call that finds a generator finished does not count it as alive, so 100 yields take
        // 101 passes.
        if (g.next().done) gs[i] = null; else alive++;
      }
    }
    passes++;
  }
  return passes;
}

function* fiber() { for (let s = 0; s < 100; s++) yield; }

/**
 * Calls host before yielding, so each pass but the last makes one host call per unit.
 */
function* unit(id) { for (let s = 0; s < 100; s++) { host(id, s); yield; } }

function fibers(n) {
  const gs = [];
  for (let i = 1; i <= n; i++) gs.push(fiber());
  return tickAll(gs, n);
}

function units(n) {
  const gs = [];
  for (let i = 1; i <= n; i++) gs.push(unit(i));
  return tickAll(gs, n);
}
