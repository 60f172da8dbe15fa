'use strict';

// A result already in the list (a contact, a channel subscribed to) opens it instead of adding it again.
function createSearchElement(name, tag, id, picture, status, type) {
  // Converted first because the strict comparisons with CHANNEL, here and on the stored row later,
  // never match a string against a number.
  type = number(type);
  var action = native.contacts.get(text(id)) !== null ? 'Open' : type === CHANNEL ? 'Subscribe' : 'Add';
  native.search.add(text(id), text(name), text(tag), text(picture), number(status), type, action);
  return true;
}

/**
 * A truthy result tells both handlers below that the row was dealt with, so they send no add
 * request.
 */
function openKnown(row) {
  return findContactThenClick(row.id);
}

function addSearchResult(row) {
  send('add_to_contact_list', { type: row.type, id: row.id, title: row.name });
}

native.on('search', function (query, users) {
  send('search_any', { params: part(query) + ';' + flag(users) });
});

// A tap on the row asks before adding, while the action button below adds at once; an id with no
// row is ignored in both.
native.on('searchResultTapped', function (id) {
  var row = native.search.get(id);
  if (row === null || openKnown(row)) {
    return;
  }
  var question = row.type === CHANNEL ? 'Subscribe to ' + row.name + '?' : 'Add ' + row.name + ' to your contacts?';
  ConfirmationBox(question, true).then(function () { addSearchResult(row); });
});

native.on('searchResultAction', function (id) {
  var row = native.search.get(id);
  if (row !== null && !openKnown(row)) {
    addSearchResult(row);
  }
});
