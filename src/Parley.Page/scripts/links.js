'use strict';

// A link token is "WEBLINK" + the address in base64 with "=" written "." and "+" written "," + "WEBLINK".
var LINK_TOKEN = /WEBLINK([A-Za-z0-9\/.,]+)WEBLINK/g;

function linkAddress(token) {
  return base64EncodeDecode(false, token.replace(/\./g, '=').replace(/,/g, '+'));
}

function linkTokens(value) {
  var tokens = [];
  text(value).replace(LINK_TOKEN, function (whole, token) {
    tokens.push(token);
    return whole;
  });
  return tokens;
}

// The text as a reader should see it: each token shown as its address.
function showLinks(value) {
  return text(value).replace(LINK_TOKEN, function (whole, token) {
    try {
      return linkAddress(token);
    } catch (e) {
      return whole;
    }
  });
}

function openLinkToken(token) {
  send('open_external_link', { params: token });
}

// One button per link of the text, which opens it.
function addLinkButtons(dialog, value) {
  linkTokens(value).forEach(function (token) {
    var address;
    try {
      address = linkAddress(token);
    } catch (e) {
      return;
    }
    native.dialogs.addButton(dialog, 'Open ' + address, 'openLink', token);
  });
}

native.on('openLink', function (dialog, token) { openLinkToken(token); });
