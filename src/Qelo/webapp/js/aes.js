// AES-128 in CBC mode with PKCS#7 padding, for pages that have no WebCrypto: a page opened from
// another device on the network (a plain http address that is not this machine) is not a secure
// context, so crypto.subtle is missing there. Written for Qelo from FIPS-197; MIT licence, as the
// rest of Qelo's page. Speed matters little: bodies and events are small.

const SBOX = new Uint8Array(256);
const INV_SBOX = new Uint8Array(256);

// The S-box from its definition: the multiplicative inverse in GF(2^8), then the affine map.
(function buildTables() {
  let p = 1, q = 1;
  do {
    p = p ^ ((p << 1) & 0xff) ^ (p & 0x80 ? 0x1b : 0); // p *= 3
    q ^= q << 1; q ^= q << 2; q ^= q << 4; q &= 0xff; // q /= 3
    if (q & 0x80) q ^= 0x09;
    const x = q ^ rotl(q, 1) ^ rotl(q, 2) ^ rotl(q, 3) ^ rotl(q, 4) ^ 0x63;
    SBOX[p] = x;
    INV_SBOX[x] = p;
  } while (p !== 1);
  SBOX[0] = 0x63;
  INV_SBOX[0x63] = 0;
})();

function rotl(x, n) { return ((x << n) | (x >> (8 - n))) & 0xff; }

function xtime(x) { return ((x << 1) ^ (x & 0x80 ? 0x1b : 0)) & 0xff; }

function mul(a, b) {
  let r = 0;
  while (b) {
    if (b & 1) r ^= a;
    a = xtime(a);
    b >>= 1;
  }
  return r;
}

/** The 11 round keys of a 16-byte key, as one 176-byte array. */
function expandKey(key) {
  if (key.length !== 16) throw new Error('AES-128 needs a 16-byte key');
  const w = new Uint8Array(176);
  w.set(key);
  let rcon = 1;
  for (let i = 16; i < 176; i += 4) {
    let t0 = w[i - 4], t1 = w[i - 3], t2 = w[i - 2], t3 = w[i - 1];
    if (i % 16 === 0) {
      const r = t0;
      t0 = SBOX[t1] ^ rcon; t1 = SBOX[t2]; t2 = SBOX[t3]; t3 = SBOX[r];
      rcon = xtime(rcon);
    }
    w[i] = w[i - 16] ^ t0; w[i + 1] = w[i - 15] ^ t1; w[i + 2] = w[i - 14] ^ t2; w[i + 3] = w[i - 13] ^ t3;
  }
  return w;
}

function addRoundKey(s, w, round) {
  for (let i = 0; i < 16; i++) s[i] ^= w[round * 16 + i];
}

// State bytes are in column order: s[4 * column + row].
function shiftRows(s, inverse) {
  const t = s.slice();
  for (let c = 0; c < 4; c++)
    for (let r = 1; r < 4; r++) {
      const from = inverse ? (c - r + 4) % 4 : (c + r) % 4;
      s[4 * c + r] = t[4 * from + r];
    }
}

function mixColumns(s, inverse) {
  const [a, b, c, d] = inverse ? [14, 11, 13, 9] : [2, 3, 1, 1];
  for (let col = 0; col < 16; col += 4) {
    const x0 = s[col], x1 = s[col + 1], x2 = s[col + 2], x3 = s[col + 3];
    s[col] = mul(x0, a) ^ mul(x1, b) ^ mul(x2, c) ^ mul(x3, d);
    s[col + 1] = mul(x0, d) ^ mul(x1, a) ^ mul(x2, b) ^ mul(x3, c);
    s[col + 2] = mul(x0, c) ^ mul(x1, d) ^ mul(x2, a) ^ mul(x3, b);
    s[col + 3] = mul(x0, b) ^ mul(x1, c) ^ mul(x2, d) ^ mul(x3, a);
  }
}

/** Encrypts one 16-byte block in place. */
export function encryptBlock(w, s) {
  addRoundKey(s, w, 0);
  for (let round = 1; round <= 10; round++) {
    for (let i = 0; i < 16; i++) s[i] = SBOX[s[i]];
    shiftRows(s, false);
    if (round < 10) mixColumns(s, false);
    addRoundKey(s, w, round);
  }
}

/** Decrypts one 16-byte block in place. */
export function decryptBlock(w, s) {
  addRoundKey(s, w, 10);
  for (let round = 9; round >= 0; round--) {
    shiftRows(s, true);
    for (let i = 0; i < 16; i++) s[i] = INV_SBOX[s[i]];
    addRoundKey(s, w, round);
    if (round > 0) mixColumns(s, true);
  }
}

export { expandKey };

/** AES-128-CBC with PKCS#7 padding; the cipher text has no vector in front. */
export function cbcEncrypt(key, iv, plain) {
  const w = expandKey(key);
  const pad = 16 - (plain.length % 16);
  const out = new Uint8Array(plain.length + pad);
  out.set(plain);
  out.fill(pad, plain.length);
  let prev = iv;
  for (let i = 0; i < out.length; i += 16) {
    const block = out.subarray(i, i + 16);
    for (let j = 0; j < 16; j++) block[j] ^= prev[j];
    encryptBlock(w, block);
    prev = block;
  }
  return out;
}

/** The plain bytes; throws on a length or padding that a right key cannot give. */
export function cbcDecrypt(key, iv, cipher) {
  if (cipher.length === 0 || cipher.length % 16 !== 0) throw new Error('cipher text is not whole blocks');
  const w = expandKey(key);
  const out = new Uint8Array(cipher.length);
  let prev = iv;
  for (let i = 0; i < cipher.length; i += 16) {
    const block = cipher.slice(i, i + 16);
    decryptBlock(w, block);
    for (let j = 0; j < 16; j++) out[i + j] = block[j] ^ prev[j];
    prev = cipher.subarray(i, i + 16);
  }
  const pad = out[out.length - 1];
  if (pad < 1 || pad > 16) throw new Error('bad padding');
  for (let i = out.length - pad; i < out.length; i++) if (out[i] !== pad) throw new Error('bad padding');
  return out.slice(0, out.length - pad);
}
