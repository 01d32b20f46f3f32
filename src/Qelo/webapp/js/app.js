// Qelo's control page: what the user drives Qelo from, through the local web API only.
import { KeyError, Qelo } from './api.js';
import { currentLanguage, setLanguage, t, translate } from './i18n.js';

const LOCALES = ['en', 'ar', 'de', 'es', 'fr', 'he', 'hi', 'it', 'ja', 'ko', 'nl', 'pt', 'ru', 'zh-Hans', 'zh-Hant'];
const MAX_CAPTIONS = 200;
const MAX_LISTED = 300;
const CONNECT_RETRY_MS = 3000;
const DOWNLOAD_POLL_MS = 1000;

const qelo = new Qelo();
const $ = (selector, root = document) => root.querySelector(selector);
const $$ = (selector, root = document) => [...root.querySelectorAll(selector)];

/** An element with properties (class, text, dataset, attributes with a leading "@") and children. */
function el(tag, props = {}, ...children) {
  const node = document.createElement(tag);
  for (const [name, value] of Object.entries(props)) {
    if (value === undefined || value === null || value === false) continue;
    if (name === 'class') node.className = value;
    else if (name === 'text') node.textContent = value;
    else if (name === 'dataset') Object.assign(node.dataset, value);
    else if (name.startsWith('on')) node.addEventListener(name.slice(2), value);
    else if (name.startsWith('@')) node.setAttribute(name.slice(1), value === true ? '' : value);
    else node[name] = value;
  }
  node.append(...children.filter(c => c !== null && c !== undefined));
  return node;
}

/** A line in the app's log: through the in-app view's bridge, or the page-log route. */
function appLog(level, msg) {
  if (typeof globalThis.qlog === 'function') globalThis.qlog(level, msg);
  else if (level >= 3) qelo.post('/logger', String(msg)).catch(() => {});
}

let noticeTimer = null;
function notice(text, sticky = false) {
  const box = $('#notice');
  box.textContent = text;
  box.hidden = !text;
  clearTimeout(noticeTimer);
  if (text && !sticky) noticeTimer = setTimeout(() => { box.hidden = true; }, 6000);
}

/** Runs a user's action; a failure is shown and logged, never lost. */
async function act(what, work) {
  try {
    return await work();
  } catch (e) {
    notice(t('error.action', { what: t(what) }));
    appLog(3, 'page fail ' + what + ' ' + (e?.message ?? e));
    return null;
  }
}

function needOk(answer) {
  if (!answer.ok) throw new Error('status ' + answer.status);
  return answer;
}

// ---- Connection ----

function setLink(state) {
  const pill = $('#link-state');
  pill.dataset.state = state;
  $('#link-text').dataset.i18n = 'link.' + state;
  $('#link-text').textContent = t('link.' + state);
}

async function connect() {
  setLink('connecting');
  try {
    await qelo.start();
  } catch (e) {
    const reason = e instanceof KeyError ? e.reason : 'unreachable';
    setLink(reason);
    if (reason === 'bypass') notice(t('link.bypassHelp'), true);
    if (reason === 'refused') notice(t('link.refusedHelp'), true);
    else setTimeout(connect, CONNECT_RETRY_MS);
    return;
  }
  notice('');
}

qelo.on('stream', ({ open }) => {
  setLink(qelo.connected ? 'connected' : 'reconnecting');
  if (open) refreshState();
});

let online = true;
qelo.on('Network', text => {
  online = text === 'true';
  $('#link-state').classList.toggle('no-internet', !online);
  $('#link-state').title = online ? '' : t('link.noInternet');
});

qelo.on('Relocate', text => {
  const url = parse(text)?.Url;
  if (typeof url === 'string' && /^https?:\/\//i.test(url)) location.assign(url);
});

function parse(text) {
  try {
    return text ? JSON.parse(text) : null;
  } catch {
    return null;
  }
}

/** What the page shows on connecting: the servers tell their state through events and a few reads. */
async function refreshState() {
  await act('error.state', async () => {
    await qelo.get('/capstatus');
    await qelo.post('/pumpstate', undefined, { host: qelo.local });
    for (const key of ['LocaleLanguage', 'SourceLanguageInfo', 'TargetLanguageInfo', 'MeshDevices', 'MulticastList'])
      applySetting(key, await getState(key));
  });
  loadView(currentView);
}

async function getState(key) {
  const answer = await qelo.post('/getstate', { key });
  return answer.ok ? answer.json()?.val ?? null : null;
}

// ---- Views ----

const VIEWS = ['live', 'languages', 'history', 'devices', 'downloads', 'settings'];
let currentView = 'live';

function route() {
  const wanted = location.hash.slice(1);
  currentView = VIEWS.includes(wanted) ? wanted : 'live';
  for (const name of VIEWS) $('#view-' + name).hidden = name !== currentView;
  for (const link of $$('.tabs a')) {
    if (link.dataset.view === currentView) link.setAttribute('aria-current', 'page');
    else link.removeAttribute('aria-current');
  }
  if (qelo.key) loadView(currentView);
}

function loadView(name) {
  if (!qelo.key) return;
  ({
    languages: loadLanguages,
    history: loadHistory,
    devices: () => {},
    downloads: loadAssets,
    settings: loadSettings,
    live: () => {},
  })[name]?.();
}

// ---- Session and captions ----

let capState = 'stopped';

qelo.on('CapState', state => {
  if (state === 'started' && capState === 'stopped') clearCaptions();
  capState = state;
  const text = t('session.' + state);
  for (const node of [$('#cap-state'), $('#cap-pill')]) node.dataset.state = state;
  $('#cap-state').textContent = text;
  $('#cap-state').dataset.i18n = 'session.' + state;
  $('#cap-pill-text').textContent = text;
  $('#cap-pill-text').dataset.i18n = 'session.' + state;
  $('#btn-start').hidden = state !== 'stopped';
  $('#btn-pause').hidden = state !== 'started';
  $('#btn-resume').hidden = state !== 'paused';
  $('#btn-stop').disabled = state === 'stopped';
});

$('#btn-start').addEventListener('click', () => act('caption.start', async () => needOk(await qelo.get('/startsession'))));
$('#btn-stop').addEventListener('click', () => act('caption.stop', async () => needOk(await qelo.get('/endsession'))));
$('#btn-pause').addEventListener('click', () => act('caption.pause', async () => needOk(await qelo.post('/pausestart', { Start: 0 }))));
$('#btn-resume').addEventListener('click', () => act('caption.resume', async () => needOk(await qelo.post('/pausestart', { Start: 1 }))));

function clearCaptions() {
  $('#captions').replaceChildren();
  $('#caption-fluid').textContent = '';
  $('#captions-empty').hidden = false;
}

qelo.on('SFLD', text => {
  const fluid = parse(text);
  if (!fluid) return;
  $('#caption-fluid').textContent = fluid.t ?? '';
});

qelo.on('SFNL', text => {
  const final = parse(text);
  if (!final) return;
  const list = $('#captions');
  const speaker = final.l || final.i || '';
  const color = /^[0-9a-f]{6}$/i.test(final.c ?? '') ? '#' + final.c : null;
  const label = el('span', { class: 'speaker', text: speaker });
  if (color) label.style.setProperty('--speaker', color);
  list.append(el('li', { dataset: { n: String(final.n) } }, speaker ? label : null, el('span', { class: 'said', text: final.t ?? '' })));
  while (list.children.length > MAX_CAPTIONS) list.firstElementChild.remove();
  $('#caption-fluid').textContent = '';
  $('#captions-empty').hidden = true;
  list.lastElementChild.scrollIntoView({ block: 'nearest' });
});

// ---- Assistant ----

qelo.on('HeyQelo', state => {
  $('#assistant-status').textContent = t('assistant.' + state);
});

$('#assistant').addEventListener('submit', async e => {
  e.preventDefault();
  const prompt = $('#assistant-prompt').value.trim();
  if (!prompt) return;
  $('#assistant-status').textContent = t('assistant.asked');
  $('#assistant-answer').textContent = '';
  await act('assistant.ask', async () => {
    const answer = await qelo.post('/gpt', { command: 'ask', prompt });
    if (answer.status === 401) {
      $('#assistant-status').textContent = t('assistant.noKey');
      return;
    }
    needOk(answer);
    $('#assistant-status').textContent = '';
    $('#assistant-answer').textContent = answer.json()?.response ?? '';
  });
});

// ---- Languages and engines ----

const SPOKEN_TEXT = '_xa';
const REVERSE = '_xb';

function languageName(code) {
  if (!code) return '';
  const base = code.split('-')[0];
  if (base === SPOKEN_TEXT) return t('languages.showSpoken');
  if (base === REVERSE) return t('languages.reverse');
  try {
    return new Intl.DisplayNames([currentLanguage()], { type: 'language' }).of(code) ?? code;
  } catch {
    return code;
  }
}

function infoText(value) {
  if (!value) return '—';
  if (value === 'Multiple') return t('languages.multiple');
  return languageName(value);
}

const langState = { spoken: { favorites: [], all: [] }, subtitle: { favorites: [], all: [] } };

async function loadLanguages() {
  await act('nav.languages', async () => {
    for (const group of ['spoken', 'subtitle']) {
      const [favorites, all] = await Promise.all([
        qelo.get('/language/get?group=' + group + '&subList=favorite'),
        qelo.get('/language/get?group=' + group + '&subList=all'),
      ]);
      langState[group].favorites = needOk(favorites).json() ?? [];
      langState[group].all = needOk(all).json() ?? [];
      renderLanguages(group);
    }
  });
}

function renderLanguages(group) {
  const side = $('.lang-side[data-group="' + group + '"]');
  const { favorites, all } = langState[group];
  const favoriteKeys = new Set(favorites.map(f => f.key));
  const rows = favorites.map(f => {
    const id = 'lang-' + group + '-' + f.key.replace(/[^\w-]/g, '_');
    return el('li', { class: f.selected ? 'selected' : '' },
      el('input', {
        type: 'checkbox', id, checked: f.selected, disabled: !!f.disabled,
        onchange: () => act('languages.choose', async () => {
          needOk(await qelo.post('/language/toggle?group=' + group + '&code=' + encodeURIComponent(f.key)));
          await loadLanguages();
        }),
      }),
      el('label', { for: id, htmlFor: id }, el('span', { class: 'name', text: languageName(f.langcode) }), ' ',
        el('span', { class: 'code', text: f.langcode })),
      el('span', { class: 'vendor', text: f.vendor }),
      el('button', {
        type: 'button', class: 'icon star on', text: '★', '@aria-label': t('languages.unfavorite'), title: t('languages.unfavorite'),
        onclick: () => toggleFavorite(group, f.key),
      }));
  });
  $('.favorites', side).replaceChildren(...(rows.length ? rows : [el('li', { class: 'muted', text: t('languages.noFavorites') })]));

  const vendorSelect = $('.vendor-filter', side);
  const vendors = [...new Set(all.map(e => e.vendor))].sort();
  const chosen = vendorSelect.value;
  vendorSelect.replaceChildren(el('option', { value: '', text: t('languages.allEngines') }),
    ...vendors.map(v => el('option', { value: v, text: v, selected: v === chosen })));
  const filter = $('.lang-filter', side).value.trim().toLowerCase();
  const matches = all.filter(e => (!chosen || e.vendor === chosen)
    && (!filter || (languageName(e.langcode) + ' ' + e.langcode + ' ' + e.vendor).toLowerCase().includes(filter)));
  $('.all', side).replaceChildren(...matches.slice(0, MAX_LISTED).map(e => {
    const on = favoriteKeys.has(e.key);
    const label = on ? t('languages.unfavorite') : t('languages.favorite');
    return el('li', {},
      el('span', { class: 'name', text: languageName(e.langcode) }),
      el('span', { class: 'code', text: e.langcode }),
      el('span', { class: 'vendor', text: e.vendor + (e.cloud ? '' : ' · ' + t('languages.offline')) }),
      el('button', { type: 'button', class: 'icon star' + (on ? ' on' : ''), text: on ? '★' : '☆', '@aria-label': label + ': ' + languageName(e.langcode) + ' (' + e.vendor + ')', title: label, '@aria-pressed': String(on), onclick: () => toggleFavorite(group, e.key) }));
  }));
}

function toggleFavorite(group, key) {
  return act('languages.favorite', async () => {
    needOk(await qelo.post('/language/favorite?group=' + group + '&code=' + encodeURIComponent(key)));
    await loadLanguages();
  });
}

// Both sides are one template, filled with their own title and help.
for (const side of $$('.lang-side')) {
  side.append($('#lang-side').content.cloneNode(true));
  $('.side-title', side).dataset.i18n = side.dataset.title;
  $('.side-help', side).dataset.i18n = side.dataset.help;
  const group = side.dataset.group;
  $('.lang-filter', side).addEventListener('input', () => renderLanguages(group));
  $('.vendor-filter', side).addEventListener('change', () => renderLanguages(group));
}

// ---- Settings pushed by the app ----

function applySetting(name, value) {
  if (value === null || value === undefined) return;
  switch (name) {
    case 'LocaleLanguage':
      if (value && value !== currentLanguage()) setLanguage(value).then(() => refreshTexts());
      break;
    case 'SourceLanguageInfo':
      $('#spoken-info').textContent = infoText(value);
      break;
    case 'TargetLanguageInfo':
      $('#subtitle-info').textContent = infoText(value);
      break;
    case 'MeshDevices':
      renderDevices(typeof value === 'string' ? parse(value) : value);
      break;
    case 'MulticastList':
      renderMulticast(value);
      break;
    default:
      break;
  }
  const input = $('#settings [data-setting="' + CSS.escape(name) + '"]');
  if (input && document.activeElement !== input) showValue(input, String(value));
}

qelo.on('Setting', text => {
  const change = parse(text);
  if (!change || typeof change !== 'object') return;
  for (const [name, value] of Object.entries(change)) applySetting(name, value);
});

// Texts the page built itself follow a change of language too.
async function refreshTexts() {
  translate(document);
  setLink($('#link-state').dataset.state);
  for (const group of ['spoken', 'subtitle']) if (langState[group].all.length) renderLanguages(group);
  $('#spoken-info').textContent = infoText(await getState('SourceLanguageInfo'));
  $('#subtitle-info').textContent = infoText(await getState('TargetLanguageInfo'));
  loadView(currentView);
}

// ---- History, search and one session ----

const dateTime = () => new Intl.DateTimeFormat(currentLanguage(), { dateStyle: 'medium', timeStyle: 'short' });
const clock = () => new Intl.DateTimeFormat(currentLanguage(), { timeStyle: 'short' });

// Stored times are the application's UTC clock, written with no zone, which a browser would read
// as its own local time.
function stamp(text) {
  return new Date(typeof text === 'string' && !/(Z|[+-]\d\d:?\d\d)$/i.test(text) ? text + 'Z' : text);
}

function when(text) {
  const date = stamp(text);
  return Number.isNaN(date.getTime()) ? '' : dateTime().format(date);
}

function minutes(from, to) {
  const ms = stamp(to) - stamp(from);
  if (!(ms > 0)) return '';
  return t('history.minutes', { n: Math.max(1, Math.round(ms / 60000)) });
}

async function loadHistory() {
  await act('nav.history', async () => {
    const sessions = needOk(await qelo.get('/sessionhistory')).json() ?? [];
    sessions.sort((a, b) => stamp(b.Session.Created) - stamp(a.Session.Created));
    const list = $('#session-list .sessions');
    list.replaceChildren(...sessions.map(s => el('li', {},
      el('button', { type: 'button', class: 'session-row', dataset: { session: s.Session.Id }, onclick: () => openSession(s.Session.Id, s.Session.Created) },
        el('span', { class: 'when', text: when(s.Session.Created) }),
        el('span', { class: 'length muted', text: minutes(s.Session.Created, s.Session.End) }),
        el('span', { class: 'last', text: s.LastMessage || t('history.noText') }),
        s.Users?.filter(Boolean).length ? el('span', { class: 'people muted', text: s.Users.filter(Boolean).join(', ') }) : null))));
    $('#session-list .empty').hidden = sessions.length > 0;
  });
}

$('#search').addEventListener('submit', async e => {
  e.preventDefault();
  const query = $('#search-query').value.trim();
  const box = $('#search-results');
  if (!query) {
    box.hidden = true;
    return;
  }
  await act('history.searchButton', async () => {
    const found = needOk(await qelo.get('/search?query=' + encodeURIComponent(query))).json();
    const hits = (found?.results ?? []).flat();
    const words = query.toLowerCase().split(/\s+/).filter(Boolean);
    $('.hits', box).replaceChildren(...(hits.length ? hits.slice(0, MAX_LISTED).map(hit => el('li', {},
      el('button', { type: 'button', class: 'hit', dataset: { session: hit.SessionId }, onclick: () => openSession(hit.SessionId, hit.Created) },
        el('span', { class: 'when muted', text: when(hit.Created) }),
        el('span', { class: 'said' }, ...marked(hit.Transcript ?? '', words))))) : [el('li', { class: 'muted', text: t('history.noResults') })]));
    box.hidden = false;
  });
});

/** The text with the searched words marked. */
function marked(text, words) {
  if (!words.length) return [text];
  const pattern = new RegExp('(' + words.map(w => w.replace(/[.*+?^${}()|[\]\\]/g, '\\$&')).join('|') + ')', 'gi');
  return text.split(pattern).map((part, i) => (i % 2 ? el('mark', { text: part }) : part));
}

let openedSession = null;

async function openSession(id, created) {
  openedSession = id;
  const detail = $('#session-detail');
  $('#detail-title').textContent = when(created);
  $('#transcript').replaceChildren();
  $('#export-status').textContent = '';
  const audio = $('#recording');
  if (audio.src) URL.revokeObjectURL(audio.src);
  audio.removeAttribute('src');
  audio.hidden = true;
  detail.hidden = false;
  $('#session-list').hidden = true;
  $('#search-results').hidden = true;
  await act('nav.history', async () => {
    const view = needOk(await qelo.post('/viewsession', { SessionId: id })).json();
    const people = new Map((view?.Users ?? []).map(u => [u.Id, [u.FirstName, u.LastName].filter(Boolean).join(' ')]));
    $('#transcript').replaceChildren(...(view?.Transcriptions ?? []).map(line => {
      // Every line carries the device's user; the speaker the engine heard is the one to name.
      const speaker = line.SpeakerId ? t('history.speaker', { id: line.SpeakerId }) : people.get(line.UserId) || '';
      const label = el('span', { class: 'speaker', text: speaker });
      if (/^#?[0-9a-f]{6}$/i.test(line.Color ?? '')) label.style.setProperty('--speaker', line.Color.startsWith('#') ? line.Color : '#' + line.Color);
      return el('li', {}, el('span', { class: 'time muted', text: clockText(line.Created) }), label, el('span', { class: 'said', text: line.Transcript ?? '' }));
    }));
    if (!view?.Transcriptions?.length) $('#transcript').append(el('li', { class: 'muted', text: t('history.noText') }));
    const hasRecording = needOk(await qelo.get('/recordingexists?sessionId=' + id)).text() === 'true';
    $('#export-recording').hidden = !hasRecording;
    $('#export-package').hidden = !hasRecording;
    if (hasRecording) {
      const wav = needOk(await qelo.get('/recording?sessionId=' + id));
      if (openedSession !== id) return;
      audio.src = URL.createObjectURL(new Blob([wav.bytes], { type: 'audio/wav' }));
      audio.hidden = false;
    }
  });
}

function clockText(text) {
  const date = stamp(text);
  return Number.isNaN(date.getTime()) ? '' : clock().format(date);
}

function closeSession() {
  openedSession = null;
  $('#session-detail').hidden = true;
  $('#session-list').hidden = false;
  loadHistory();
}

$('#detail-back').addEventListener('click', closeSession);

function exportRoute(route, doneKey) {
  return () => act('history.export', async () => {
    const answer = await qelo.get(route + '?sessionId=' + openedSession);
    $('#export-status').textContent = answer.ok ? t(doneKey) : t('history.nothingToExport');
  });
}

$('#export-transcript').addEventListener('click', exportRoute('/sharetranscript', 'history.exportedTranscript'));
$('#export-recording').addEventListener('click', exportRoute('/sharerecording', 'history.exportedRecording'));
$('#export-package').addEventListener('click', exportRoute('/sharepackage', 'history.exportedPackage'));
$('#delete-session').addEventListener('click', () => {
  if (!confirm(t('history.deleteConfirm'))) return;
  act('history.delete', async () => {
    needOk(await qelo.post('/deletesession', { SessionId: openedSession }));
    closeSession();
  });
});

// ---- Account, pairing and nearby devices ----

qelo.on('Auth', text => {
  const auth = parse(text);
  if (!auth) return;
  const signedIn = !!auth.tokens?.Access && auth.status !== 'expire';
  let state = signedIn ? 'signedIn' : 'signedOut';
  // The signed-out group is pushed as expired too; only a sign-in that was held has expired.
  if (auth.status === 'expire' && (auth.tokens?.Id || auth.tokens?.Refresh)) state = 'expired';
  if (!signedIn && auth.reason === 'pending') state = 'pending';
  $('#signin-state').textContent = t('signin.' + state);
  $('#signin-state').dataset.i18n = 'signin.' + state;
  $('#signin').dataset.state = state;
  $('#btn-signin').hidden = signedIn;
  $('#btn-signout').hidden = !signedIn;
  $('#btn-signout-here').hidden = !signedIn;
});

$('#btn-signin').addEventListener('click', () => act('signin.signIn', async () => needOk(await qelo.post('/zimologin', undefined, { host: qelo.local }))));
$('#btn-signout').addEventListener('click', () => act('signin.signOut', async () => needOk(await qelo.post('/zimologout', undefined, { host: qelo.local }))));
$('#btn-signout-here').addEventListener('click', () => act('signin.signOutHere', async () => needOk(await qelo.post('/zimologoutother', undefined, { host: qelo.local }))));

qelo.on('State', text => {
  const state = parse(text);
  if (state?.Key !== 'Pairing' || !state.Val) return;
  const v = typeof state.Val === 'string' ? parse(state.Val) : state.Val;
  if (!v) return;
  const lines = [];
  if (v.OtherCode) lines.push(t('pairing.entered', { code: v.OtherCode, status: t('pairing.' + (v.OtherStatus || 'success')) }));
  if (v.LocalCode) lines.push(t('pairing.shown', { code: v.LocalCode, status: t('pairing.' + (v.LocalStatus || 'success')) }));
  $('#pairing-state').textContent = lines.join(' · ') || t('pairing.none');
});

$('#pairing').addEventListener('submit', e => {
  e.preventDefault();
  const form = new FormData(e.target);
  const body = {
    routeKey: String(form.get('routeKey')).trim(),
    pairCode: String(form.get('pairCode')).trim().toUpperCase(),
    wifiName: String(form.get('wifiName')),
    wifiPass: String(form.get('wifiPass')),
  };
  pair(body);
  $('#pair-pass').value = '';
});

function pair(body) {
  return act('pairing.pair', async () => {
    needOk(await qelo.post('/pairdevice', body, { host: qelo.local }));
    $('#pairing-state').textContent = t('pairing.started');
  });
}

$('#btn-unpair').addEventListener('click', () => act('pairing.unpair', async () => {
  const answer = await qelo.get('/unpair', { host: qelo.local });
  $('#pairing-state').textContent = t(answer.ok ? 'pairing.unpaired' : 'pairing.notPaired');
}));

function renderDevices(devices) {
  const list = Array.isArray(devices) ? devices : [];
  const others = list.filter(d => d.Route !== 'local');
  $('#devices').replaceChildren(...list.map(d => el('li', { dataset: { route: d.Route } },
    el('span', { class: 'name', text: d.Name || d.Id }),
    el('span', { class: 'muted', text: t('devices.' + (d.Route || 'found')) + (d.State ? ' · ' + t('devices.state.' + d.State) : '') }),
    d.PowerState ? el('span', { class: 'muted', text: Math.round((d.PowerLevel ?? 0) * 100) + '% · ' + t('devices.power.' + d.PowerState) }) : null,
    d.Route === 'found' ? el('button', { type: 'button', text: t('devices.pairThis'), onclick: () => { $('#pair-device').value = d.Id; $('#pair-code').focus(); } }) : null,
    // A device paired before comes with its current code, so it pairs again without one typed.
    d.Route === 'known' && d.Code ? el('button', { type: 'button', text: t('devices.pairAgain'), onclick: () => pair({ routeKey: d.Id, pairCode: d.Code, wifiName: '', wifiPass: '' }) }) : null,
    d.Route === 'known' ? el('button', { type: 'button', text: t('devices.forget'), onclick: () => forget(d.Id) }) : null)));
  // A device found nearby carries no pair code: the user reads it off the glasses.
  $('#pair-devices').replaceChildren(...others.map(d => el('option', { value: d.Id, text: d.Name || d.Id })));
  $('#devices-empty').hidden = list.length > 0;
}

function forget(routeKey) {
  return act('devices.forget', async () => needOk(await qelo.post('/forgetdevice', { routeKey }, { host: qelo.local })));
}

function renderMulticast(text) {
  const advert = parse(text);
  $('#multicast').hidden = !advert;
  $('#multicast-name').textContent = advert?.Name ?? '';
}

$('#btn-join').addEventListener('click', () => act('devices.join', async () => needOk(await qelo.post('/joinmulticast'))));

// ---- Downloads ----

const assetRows = new Map();

async function loadAssets() {
  await act('nav.downloads', async () => {
    const [assets, status] = await Promise.all([qelo.get('/getassets'), qelo.get('/download_status')]);
    const all = needOk(assets).json() ?? {};
    const running = needOk(status).json() ?? {};
    const queued = new Set(running.downloadQueue ?? []);
    assetRows.clear();
    $('#assets').replaceChildren(...Object.entries(all).map(([hash, [state, description]]) => {
      const waiting = queued.has(hash) && state !== 'Downloading';
      const done = state === 'Verified' ? 100 : state === 'Downloading' ? Math.round((running.progress ?? 0) * 100) : 0;
      const bar = el('progress', { max: 100, value: done, '@aria-label': description });
      const percent = el('span', { class: 'percent muted' });
      const row = el('li', { dataset: { hash, state } },
        el('span', { class: 'name', text: description || hash }),
        el('span', { class: 'state muted', text: t(waiting ? 'downloads.queued' : 'downloads.' + state) }),
        bar, percent,
        el('span', { class: 'buttons' },
          state === 'NotDownloaded' || state === 'Corrupted' || state === 'Unknown'
            ? el('button', { type: 'button', class: 'primary', text: t('downloads.download'), onclick: () => assetAction('/startdownload', hash) }) : null,
          state === 'Downloading' || waiting
            ? el('button', { type: 'button', text: t('downloads.cancel'), onclick: () => assetAction('/canceldownload', hash) }) : null,
          state === 'Verified' || state === 'Corrupted'
            ? el('button', { type: 'button', class: 'danger', text: t('downloads.delete'), onclick: () => assetAction('/delete_asset', hash) }) : null));
      assetRows.set(hash, { bar, percent });
      return row;
    }));
    $('#assets-empty').hidden = assetRows.size > 0;
    followDownloads(running.isDownloading || queued.size > 0);
  });
}

// Progress is pushed only while a session waits for its model, so the view asks again while
// anything downloads.
let downloadPoll = null;

function followDownloads(busy) {
  clearTimeout(downloadPoll);
  downloadPoll = busy ? setTimeout(() => { if (currentView === 'downloads') loadAssets(); }, DOWNLOAD_POLL_MS) : null;
}

function assetAction(route, hash) {
  return act('nav.downloads', async () => {
    needOk(await qelo.get(route + '?hashname=' + encodeURIComponent(hash)));
    await loadAssets();
  });
}

qelo.on('AssetManager', text => {
  const [hash, progress] = parse(text) ?? [];
  const row = assetRows.get(hash);
  if (!row) {
    if (currentView === 'downloads') loadAssets();
    return;
  }
  const value = parseFloat(progress);
  if (Number.isNaN(value)) return;
  row.bar.value = value;
  row.percent.textContent = progress;
  if (value >= 100) loadAssets();
});

$('#btn-cancel-all').addEventListener('click', () => act('downloads.cancelAll', async () => {
  needOk(await qelo.get('/canceldownloads'));
  await loadAssets();
}));

// ---- Settings ----

const GROUPS = [
  ['User.Feature', 'settings.features'],
  ['User.Setting', 'settings.general'],
  ['User.Settings', 'settings.general'],
  ['Subtitles', 'settings.subtitles'],
  ['Developer', 'settings.developer'],
];

function groupKey(group) {
  const found = GROUPS.find(([prefix]) => group === prefix || (prefix === 'Developer' && group?.startsWith('Developer')));
  return found ? found[1] : 'settings.other';
}

/** "EnableRecordAudio" → "Enable record audio" for a setting without a title. */
function spelled(name) {
  const words = name.replace(/([a-z0-9])([A-Z])/g, '$1 $2').replace(/([A-Z]+)([A-Z][a-z])/g, '$1 $2');
  return words.charAt(0) + words.slice(1).toLowerCase();
}

async function loadSettings() {
  await act('nav.settings', async () => {
    const settings = needOk(await qelo.get('/configuration')).json() ?? [];
    const groups = new Map();
    for (const setting of settings) {
      const control = settingControl(setting);
      if (!control) continue;
      const key = groupKey(setting.Group);
      if (!groups.has(key)) groups.set(key, []);
      groups.get(key).push(control);
    }
    const order = ['settings.general', 'settings.features', 'settings.subtitles', 'settings.other', 'settings.developer'];
    $('#settings').replaceChildren(...order.filter(k => groups.has(k)).map(key => {
      const body = el('div', { class: 'setting-list' }, ...groups.get(key));
      return key === 'settings.developer'
        ? el('details', { class: 'card' }, el('summary', { text: t(key) }), body)
        : el('div', { class: 'card' }, el('h2', { text: t(key) }), body);
    }));
    await act('permissions.title', async () => needOk(await qelo.get('/getpermissions')));
  });
}

const NUMBER_TYPES = ['Int32', 'Int64', 'Single', 'Double'];

function settingControl(setting) {
  const name = setting.Name;
  const id = 'setting-' + name;
  const translated = t('setting.' + name);
  const title = translated !== 'setting.' + name ? translated : setting.Title || spelled(name);
  const secret = (setting.Bits & 2) !== 0;
  const options = Array.isArray(setting.Options) && setting.Options.length ? setting.Options : null;
  let input;
  if (name === 'LocaleLanguage') {
    input = el('select', { id }, ...LOCALES.map(code => el('option', { value: code, text: localeName(code) })));
  } else if (setting.Type === 'Boolean') {
    input = el('input', { id, type: 'checkbox', role: 'switch' });
  } else if (options) {
    input = el('select', { id }, ...options.map(([value, label]) => el('option', { value, text: label || value })));
  } else if (NUMBER_TYPES.includes(setting.Type)) {
    input = el('input', { id, type: 'number', step: setting.Type === 'Single' || setting.Type === 'Double' ? 'any' : '1', inputMode: 'decimal' });
  } else if (setting.Type === 'String') {
    input = el('input', { id, type: secret ? 'password' : 'text', autocomplete: 'off', placeholder: secret ? t('settings.secret') : '' });
  } else {
    return null;
  }
  input.dataset.setting = name;
  input.dataset.type = setting.Type;
  if (!secret) showValue(input, setting.Value ?? '');
  input.addEventListener('change', () => saveSetting(input));
  const help = setting.Description ? el('small', { id: id + '-help', class: 'muted', text: setting.Description.replace(/\s+/g, ' ') }) : null;
  if (help) input.setAttribute('aria-describedby', help.id);
  const label = el('label', { htmlFor: id, text: title });
  return el('div', { class: 'setting' + (setting.Type === 'Boolean' ? ' toggle' : '') }, label, input, help);
}

function localeName(code) {
  try {
    return new Intl.DisplayNames([code], { type: 'language' }).of(code) ?? code;
  } catch {
    return code;
  }
}

function showValue(input, value) {
  if (input.type === 'checkbox') input.checked = value.toLowerCase() === 'true';
  else if (input.type !== 'password') {
    if (input.tagName === 'SELECT') {
      // A number's option may be spelled otherwise than its value: "+2" for 2.
      const number = NUMBER_TYPES.includes(input.dataset.type) && value.trim() !== '' ? Number(value) : NaN;
      const option = [...input.options].find(o => o.value === value) ?? [...input.options].find(o => Number(o.value) === number);
      if (option) value = option.value;
      else input.append(el('option', { value, text: value }));
    }
    input.value = value;
  }
}

async function saveSetting(input) {
  const value = input.type === 'checkbox' ? (input.checked ? 'True' : 'False') : input.value;
  if (input.type === 'password' && !value) return;
  input.setAttribute('aria-busy', 'true');
  const saved = await act('settings.save', async () => needOk(await qelo.post('/setstate', { Key: input.dataset.setting, Value: value })));
  input.removeAttribute('aria-busy');
  if (saved) {
    if (input.type === 'password') input.value = '';
    input.closest('.setting')?.classList.add('saved');
    setTimeout(() => input.closest('.setting')?.classList.remove('saved'), 1500);
  } else {
    const answer = await qelo.post('/getstate', { key: input.dataset.setting }).catch(() => null);
    if (answer?.ok) showValue(input, String(answer.json()?.val ?? ''));
  }
}

// ---- Permissions ----

const PERMISSIONS = [
  ['audioPermission', 'RECORD_AUDIO', 'permissions.audio'],
  ['bluetoothPermission', 'BLUETOOTH_CONNECT', 'permissions.bluetooth'],
  ['contactsPermission', 'READ_CONTACTS', 'permissions.contacts'],
  ['cameraPermission', 'CAMERA', 'permissions.camera'],
];

qelo.on('PermissionsStatus', text => {
  const status = parse(text) ?? {};
  $('#permissions').replaceChildren(...PERMISSIONS.filter(([field]) => field in status).map(([field, permission, label]) => el('li', {},
    el('span', { class: 'name', text: t(label) }),
    el('span', { class: 'state muted', dataset: { status: status[field] }, text: t('permissions.' + status[field]) }),
    status[field] === 'Granted' ? null : el('button', {
      type: 'button', text: t('permissions.ask'),
      onclick: () => act('permissions.ask', async () => needOk(await qelo.post('/requestpermission', { Permission: permission }))),
    }))));
});

// ---- Maintenance ----

function maintenance(button, key, work, confirmKey) {
  $(button).addEventListener('click', () => {
    if (confirmKey && !confirm(t(confirmKey))) return;
    act(key, async () => {
      await work();
      $('#maintenance-status').textContent = t(key + 'Done');
    });
  });
}

maintenance('#btn-rebuild', 'maintenance.rebuild', async () => needOk(await qelo.post('/rebuildindex')));
maintenance('#btn-cookies', 'maintenance.cookies', async () => needOk(await qelo.post('/clearcookies')));
maintenance('#btn-reset-soft', 'maintenance.resetSoft', async () => needOk(await qelo.get('/resetsoft')), 'maintenance.resetSoftConfirm');
maintenance('#btn-reset-hard', 'maintenance.resetHard', async () => needOk(await qelo.get('/resethard')), 'maintenance.resetHardConfirm');
maintenance('#btn-quit', 'maintenance.quit', async () => needOk(await qelo.get('/quit', { host: qelo.local })), 'maintenance.quitConfirm');

// ---- Start ----

addEventListener('hashchange', route);
await setLanguage('en');
route();
connect();
