'use strict';

// The page draws into the native views of the bridge object `native` and reports what the
// user does as webbridge:// navigations, every value percent-encoded.

// The app's entry codes: kinds of entry and the status of an entry.
var USER = 0, BOT = 1, CHANNEL = 2;
var FRIEND = 0, VISITER = 1, BLOCKED = 2, GHOST = 3, UNKNOWN = 4;
var STATUS_LABELS = ['friend', 'request', 'blocked', 'ghost', ''];

var allowNextPage = false;
var dialogWaiting = { kind: 'Waiting', title: '', text: 'Please wait...', id: 0 };

// The entry the user opened last (or the channel previewed by a lookup).
var current = null;
var confirmations = {};   // dialog id -> resolve of its ConfirmationBox promise
var pageDialogs = {};     // dialog id -> page dialog object (dialogWaiting …)
var channelEditors = {};  // dialog id -> channel id, '' for a new channel
var profileImage = '';    // base64 JPEG picked for the own profile
var menus = {};           // dialog id -> function that takes the chosen value
var callbackAbonents = {}; // dialog id -> whom a call-back request names

function send(path, args) {
  var query = Object.keys(args || {}).map(function (name) {
    return encodeURIComponent(name) + '=' + encodeURIComponent(String(args[name]));
  }).join('&');
  location.href = 'webbridge://' + path + (query ? '?' + query : '');
}

// Values packed into one ";"-separated argument must not carry a ";" of their own.
function part(text) {
  return String(text).replace(/;/g, ',');
}

// Each row of a list passes through these: a value that already has the kind skips the conversion.
function flag(value) {
  return value === true || (value !== false && String(value).toLowerCase() === 'true');
}

function number(value) {
  if (typeof value === 'number' && (value | 0) === value) {
    return value | 0;
  }
  var n = parseInt(value, 10);
  return isNaN(n) ? 0 : n;
}

function statusLabel(status) {
  return STATUS_LABELS[status] || '';
}

function text(value) {
  return typeof value === 'string' ? value : value === undefined || value === null ? '' : String(value);
}

// The owner header and the lists follow their elements.
native.bind(ownerName, 'innerText', function (value) { native.owner.setName(value); });
native.bind(ownerLogin, 'innerText', function (value) { native.owner.setLogin(value); });
native.bind(ownerImage, 'src', function (value) { native.owner.setImage(value); });
native.bind(welcome_caption, 'innerText', function (value) { native.owner.setCaption(value); });
native.bind(contactTable, 'innerHTML', function () { native.contacts.clear(); });
native.bind(searchAllTable, 'innerHTML', function () { native.search.clear(); });
