// The page's texts from "locales/<lang>/translation.json", the same files the app draws its own
// texts from. English is complete; a text missing from another language falls back to English.
const RTL = new Set(['ar', 'he']);

let texts = {};
let english = {};
let language = 'en';

async function load(lang) {
  try {
    const answer = await fetch('locales/' + encodeURIComponent(lang) + '/translation.json', { cache: 'no-cache' });
    return answer.ok ? await answer.json() : null;
  } catch {
    return null;
  }
}

// The same wrapper the app removes from its own texts: a phrase kept as it stands.
const plain = text => String(text).replace(/<span translate=no>([\s\S]*?)<\/span>/g, '$1');

/** The text of a key, with {name} filled from the arguments. */
export function t(key, args) {
  let text = texts[key] ?? english[key] ?? key;
  text = plain(text);
  if (args) text = text.replace(/\{(\w+)\}/g, (m, name) => (name in args ? String(args[name]) : m));
  return text;
}

export function currentLanguage() {
  return language;
}

/** Loads a language (English when it has no file) and rewrites every marked element. */
export async function setLanguage(lang) {
  if (!Object.keys(english).length) english = (await load('en')) ?? {};
  const loaded = lang && lang !== 'en' ? await load(lang) : english;
  language = loaded ? lang : 'en';
  texts = loaded ?? english;
  document.documentElement.lang = language;
  document.documentElement.dir = RTL.has(language) ? 'rtl' : 'ltr';
  translate(document);
}

/** Fills data-i18n (text) and data-i18n-label, -placeholder, -title (attributes) under the root. */
export function translate(root) {
  for (const el of root.querySelectorAll('[data-i18n]')) el.textContent = t(el.dataset.i18n);
  for (const [attr, name] of [['i18nLabel', 'aria-label'], ['i18nPlaceholder', 'placeholder'], ['i18nTitle', 'title']])
    for (const el of root.querySelectorAll('[data-' + attr.replace(/[A-Z]/g, c => '-' + c.toLowerCase()) + ']'))
      el.setAttribute(name, t(el.dataset[attr]));
}
