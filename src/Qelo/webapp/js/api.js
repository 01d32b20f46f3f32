// The page's connection to Qelo: the request key, signed requests with encrypted bodies, and the
// signed event streams. The page may come from this device's server or from the paired device's:
// "qhostLocal" names this device's server, "qhostOther" the one whose captions the page drives.
import { AesKey, fromBase64, randomBytes, toBase64 } from './crypto.js';

/** Every event the servers push; their data arrives encrypted under the request key. */
export const EVENTS = ['SFLD', 'SFNL', 'HeyQelo', 'CapState', 'HaveArMode', 'Setting', 'State', 'AssetManager',
  'PermissionsStatus', 'Network', 'Auth', 'Relocate', 'Versions', 'GlassesApks'];

const KEY_WAIT_MS = 10000;
const RETRY_MIN_MS = 250;
const RETRY_MAX_MS = 8000;

// The in-app view hands the key over by script ("globalThis.aesKey = ..."): catch every hand-over.
let pushedKey = typeof globalThis.aesKey === 'string' ? globalThis.aesKey : null;
const keyWaiters = [];
Object.defineProperty(globalThis, 'aesKey', {
  configurable: true,
  get: () => pushedKey,
  set: value => {
    pushedKey = String(value);
    for (const wake of keyWaiters.splice(0)) wake(pushedKey);
  },
});

function waitForPushedKey(ms) {
  if (pushedKey) return Promise.resolve(pushedKey);
  return new Promise((resolve, reject) => {
    const timer = setTimeout(() => reject(new KeyError('bypass')), ms);
    keyWaiters.push(value => { clearTimeout(timer); resolve(value); });
  });
}

const trimSlash = text => text.replace(/\/+$/, '');

/** The key could not be had: "refused" (no server here gives it to this page) or "bypass" (the app's own view holds it). */
export class KeyError extends Error {
  constructor(reason) {
    super('no key: ' + reason);
    this.reason = reason;
  }
}

/** One answer: status, the plain body bytes (decrypted when they came encrypted). */
export class Answer {
  constructor(status, bytes) {
    this.status = status;
    this.bytes = bytes;
  }

  get ok() { return this.status >= 200 && this.status < 300; }

  text() { return new TextDecoder().decode(this.bytes); }

  json() {
    const text = this.text();
    return text ? JSON.parse(text) : null;
  }
}

export class Qelo {
  constructor(location = globalThis.location) {
    const query = new URLSearchParams(location.search);
    this.local = trimSlash(query.get('qhostLocal') || location.origin);
    this.other = trimSlash(query.get('qhostOther') || location.origin);
    this.key = null;
    this._handlers = new Map();
    this._streams = [];
    this._keyTask = null;
  }

  /** Calls the handler with the decoded data of every event of that name; '*' hears the stream state too. */
  on(name, handler) {
    if (!this._handlers.has(name)) this._handlers.set(name, new Set());
    this._handlers.get(name).add(handler);
  }

  emit(name, data) {
    for (const handler of this._handlers.get(name) ?? []) {
      try {
        handler(data);
      } catch (e) {
        console.error('handler of', name, 'failed', e);
      }
    }
  }

  /** Gets the key and opens one event stream to each server. */
  async start() {
    await this.refreshKey();
    const hosts = [...new Set([this.other, this.local])];
    this._streams = hosts.map(host => new EventStream(this, host));
    await Promise.all(this._streams.map(s => s.open()));
    globalThis.addEventListener('pagehide', () => this.stop());
  }

  /** Tells the servers the page has gone. */
  stop() {
    for (const stream of this._streams) stream.drop();
  }

  /** Asks this device's server for the key; one question at a time. */
  refreshKey() {
    this._keyTask ??= this._fetchKey().finally(() => { this._keyTask = null; });
    return this._keyTask;
  }

  async _fetchKey() {
    let answer;
    try {
      answer = await fetch(this.local + '/getkey', { cache: 'no-store', credentials: 'omit' });
    } catch (e) {
      throw new KeyError('unreachable');
    }
    if (!answer.ok) throw new KeyError('refused');
    const { key } = await answer.json();
    const text = key === 'bypass' ? await waitForPushedKey(KEY_WAIT_MS) : key;
    if (!this.key || this.key.text !== text) this.key = AesKey.fromText(text);
    return this.key;
  }

  /** The challenge headers of a path and query: its encryption under the key. */
  async challenge(pathAndQuery) {
    const { iv, cipher } = await this.key.encryptText(pathAndQuery);
    return { iv: toBase64(iv), challenge: toBase64(cipher) };
  }

  /**
   * A signed request to one of the servers (the driven one unless `host` says otherwise). A body
   * goes out encrypted; an encrypted answer is decrypted. A refusal of the challenge (the app may
   * have started again with a new key) gets the key anew and one more try.
   */
  async request(path, { method = 'GET', body, host = this.other, retry = true } = {}) {
    if (!this.key) await this.refreshKey();
    const url = new URL(host + path);
    const signature = await this.challenge(url.pathname + url.search);
    const headers = { 'X-Challenge-Iv': signature.iv, 'X-Challenge': signature.challenge };
    let payload;
    if (body !== undefined) {
      const text = typeof body === 'string' ? body : JSON.stringify(body);
      const { iv, cipher } = await this.key.encryptText(text);
      headers['Content-Type'] = 'application/json';
      headers['X-Encryption-Flag'] = 'true';
      headers['X-Encryption-Iv'] = toBase64(iv);
      payload = toBase64(cipher);
    } else if (method === 'POST') {
      payload = '';
    }
    const response = await fetch(url, { method, headers, body: payload, cache: 'no-store', credentials: 'omit' });
    let bytes = new Uint8Array(await response.arrayBuffer());
    if (response.headers.get('X-Encryption-Flag') === 'true' && bytes.length > 0)
      bytes = await this.key.decrypt(fromBase64(response.headers.get('X-Encryption-Iv')), bytes);
    const answer = new Answer(response.status, bytes);
    if (retry && isRefusal(answer)) {
      await this.refreshKey();
      return this.request(path, { method, body, host, retry: false });
    }
    return answer;
  }

  get(path, options) { return this.request(path, { ...options, method: 'GET' }); }

  post(path, body, options) { return this.request(path, { ...options, method: 'POST', body }); }

  /** The text of an event's data: Base64 vector (24 characters), then the Base64 cipher text. */
  async decodeEvent(data) {
    if (!data) return '';
    return this.key.decryptText(fromBase64(data.slice(0, 24)), fromBase64(data.slice(24)));
  }

  /** True while every stream is open. */
  get connected() {
    return this._streams.length > 0 && this._streams.every(s => s.open_);
  }
}

function isRefusal(answer) {
  if (answer.status !== 404) return false;
  try {
    return answer.json()?.Reason === 'Forbidden';
  } catch {
    return false;
  }
}

/** One signed event stream under a random key; on an error it opens again, signed anew. */
class EventStream {
  constructor(qelo, host) {
    this.qelo = qelo;
    this.host = host;
    this.key = [...randomBytes(12)].map(b => b.toString(16).padStart(2, '0')).join('');
    this.source = null;
    this.open_ = false;
    this._retryMs = RETRY_MIN_MS;
    this._dropUrl = null;
    this._timer = null;
  }

  async open() {
    clearTimeout(this._timer);
    let url;
    try {
      url = await this._signed('make');
      // The drop is sent while the page unloads, too late to sign it then.
      this._dropUrl = await this._signed('drop');
    } catch (e) {
      this._retry(e);
      return;
    }
    const source = new EventSource(url);
    this.source = source;
    source.onopen = () => {
      this._retryMs = RETRY_MIN_MS;
      this.open_ = true;
      this.qelo.emit('stream', { host: this.host, open: true });
    };
    source.onerror = () => {
      if (this.source !== source) return;
      source.close();
      this.source = null;
      if (this.open_) {
        this.open_ = false;
        this.qelo.emit('stream', { host: this.host, open: false });
      }
      this._retry();
    };
    for (const name of EVENTS) source.addEventListener(name, e => this._deliver(name, e.data));
  }

  async _signed(verb) {
    const path = '/sse?verb=' + verb + '&key=' + this.key;
    const { iv, challenge } = await this.qelo.challenge(path);
    return this.host + path + '&iv=' + encodeURIComponent(iv) + '&challenge=' + encodeURIComponent(challenge);
  }

  // A server that went away may come back with a new key, so the key is asked for again first.
  _retry(failure) {
    if (failure) console.warn('stream', this.host, failure);
    const wait = this._retryMs;
    this._retryMs = Math.min(this._retryMs * 2, RETRY_MAX_MS);
    this._timer = setTimeout(async () => {
      try {
        await this.qelo.refreshKey();
      } catch (e) {
        this._retry(e);
        return;
      }
      this.open();
    }, wait);
  }

  async _deliver(name, data) {
    let text;
    try {
      text = await this.qelo.decodeEvent(data);
    } catch (e) {
      console.warn('event', name, 'does not decrypt under the key', e);
      return;
    }
    this.qelo.emit(name, text);
  }

  drop() {
    clearTimeout(this._timer);
    this.source?.close();
    this.source = null;
    if (this._dropUrl) fetch(this._dropUrl, { keepalive: true, cache: 'no-store', credentials: 'omit' }).catch(() => {});
  }
}
