'use strict';

function createSearchElement(name, tag, id, picture, status, type) {
  // Converted before the strict comparison with CHANNEL, which picks the label: a channel gets
  // 'Subscribe', any other type 'Add'.
  type = number(type);
  native.search.add(text(id), text(name), text(tag), text(picture), number(status), type,
    type === CHANNEL ? 'Subscribe' : 'Add');
  return true;
}

function addSearchResult(row) {
  send('add_to_contact_list', { type: row.type, id: row.id, title: row.name });
}

native.on('search', function (query, users) {
  send('search_any', { params: part(query) + ';' + flag(users) });
});

native.on('searchResultTapped', function (id) {
  var row = native.search.get(id);
  if (row === null) {
    return;
  }
  var question = row.type === CHANNEL ? 'Subscribe to ' + row.name + '?' : 'Add ' + row.name + ' to your contacts?';
  // The request is sent only after the confirmation resolves, using the row captured here rather
  // than a second lookup.
  ConfirmationBox(question, true).then(function () { addSearchResult(row); });
});

// Unlike a tap on the result, this sends the request without asking.
native.on('searchResultAction', function (id) {
  var row = native.search.get(id);
  if (row !== null) {
    addSearchResult(row);
  }
});
