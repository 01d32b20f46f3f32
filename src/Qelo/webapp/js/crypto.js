// The page's side of the request key: AES-128-CBC through WebCrypto where the page is a secure
// context, through the bundled cipher elsewhere (a page opened from another device's address).
import { cbcDecrypt, cbcEncrypt } from './aes.js';

const encoder = new TextEncoder();
const decoder = new TextDecoder();

export function toBase64(bytes) {
  let text = '';
  for (let i = 0; i < bytes.length; i++) text += String.fromCharCode(bytes[i]);
  return btoa(text);
}

export function fromBase64(text) {
  const raw = atob(text);
  const bytes = new Uint8Array(raw.length);
  for (let i = 0; i < raw.length; i++) bytes[i] = raw.charCodeAt(i);
  return bytes;
}

export const utf8 = text => encoder.encode(text);
export const fromUtf8 = bytes => decoder.decode(bytes);

export function randomBytes(n) {
  return crypto.getRandomValues(new Uint8Array(n));
}

/** Whether this page encrypts with WebCrypto (false: the bundled cipher). */
export function usesWebCrypto() {
  return globalThis.isSecureContext === true && !!globalThis.crypto?.subtle;
}

/** One request key: encrypts and decrypts AES messages, each with its own 16-byte vector. */
export class AesKey {
  constructor(raw) {
    if (raw.length !== 16) throw new Error('the key is not 16 bytes');
    this.raw = raw;
    this.text = toBase64(raw);
    this._subtle = usesWebCrypto()
      ? crypto.subtle.importKey('raw', raw, { name: 'AES-CBC' }, false, ['encrypt', 'decrypt'])
      : null;
  }

  static fromText(text) {
    return new AesKey(fromBase64(text));
  }

  /** {iv, cipher} for the bytes under a fresh random vector. */
  async encrypt(plain) {
    const iv = randomBytes(16);
    if (!this._subtle) return { iv, cipher: cbcEncrypt(this.raw, iv, plain) };
    const cipher = await crypto.subtle.encrypt({ name: 'AES-CBC', iv }, await this._subtle, plain);
    return { iv, cipher: new Uint8Array(cipher) };
  }

  async decrypt(iv, cipher) {
    if (!this._subtle) return cbcDecrypt(this.raw, iv, cipher);
    return new Uint8Array(await crypto.subtle.decrypt({ name: 'AES-CBC', iv }, await this._subtle, cipher));
  }

  async encryptText(text) {
    return this.encrypt(utf8(text));
  }

  async decryptText(iv, cipher) {
    return fromUtf8(await this.decrypt(iv, cipher));
  }
}
