'use strict';

// Called once for each entry of a list: the texts go to the bridge as they are, since it reads any
// value as text() would.
function createContactListItem(name, tag, id, picture, status, type, owner, blinking) {
  status = number(status);
  var previous = native.contacts.get(id);
  native.contacts.put(id, name, tag, picture, status, number(type), flag(owner),
    statusLabel(status), flag(blinking) || (previous !== null && previous.blinking));
  return true;
}

function setBlink(id, on) {
  return native.contacts.setBlink(text(id), flag(on));
}

/**
 * Sets current before anything is sent, so later commands and replies that rely on the open entry
 * refer to this row. The five values travel joined by ";", which is why part() turns a name like
 * "a;b" into "a,b".
 */
function openEntry(row) {
  current = { id: row.id, name: row.name, type: row.type, isOwner: row.isOwner, status: row.status };
  startConversation(row);
  send('contact_list_clicked', {
    params: [part(row.id), part(row.name), row.type, row.isOwner, row.status].join(';')
  });
}

function findContactThenClick(id) {
  var row = native.contacts.get(text(id));
  if (row === null) {
    return false;
  }
  openEntry(row);
  return true;
}

function AcceptFriendship(id) {
  return native.contacts.setStatus(text(id), FRIEND, statusLabel(FRIEND));
}

function RejectFriendship(id) {
  return native.contacts.setStatus(text(id), VISITER, statusLabel(VISITER));
}

native.on('contactTapped', function (id) {
  var row = native.contacts.get(id);
  if (row !== null) {
    openEntry(row);
  }
});
