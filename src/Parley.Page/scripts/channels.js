'use strict';

/**
 * The id decides the form: with one, the editor shows the subscriber count and a Delete button;
 * without one it is the form for a new channel. Remembering the id in channelEditors lets the save
 * and delete handlers, which get only the dialog id, know their channel.
 */
function openChannelEditor(id, name, pseudo, description, subscriptions) {
  var dialog = native.dialogs.show('ChannelEdit', id ? 'Edit channel' : 'New channel', '');
  channelEditors[dialog] = id;
  native.dialogs.addField(dialog, 'title', 'Name', name, true);
  native.dialogs.addField(dialog, 'pseudo', 'Pseudo', pseudo, true);
  native.dialogs.addField(dialog, 'desc', 'Description', description, true);
  if (id) {
    native.dialogs.addField(dialog, 'subscriptions', 'Subscribers', subscriptions, false);
  }
  native.dialogs.addButton(dialog, 'Save', 'saveChannel');
  if (id) {
    native.dialogs.addButton(dialog, 'Delete', 'deleteChannel');
  }
  native.dialogs.addButton(dialog, 'Close', 'dialogClosed');
  return true;
}

/**
 * Without an argument every editor closes. The test is for undefined and not for a falsy value,
 * because '' is a real key here, that of editors for a new channel. Object.keys returns a copy of
 * the keys, so closeDialogById may delete entries during the loop.
 */
function closeChannelEditors(channelId) {
  Object.keys(channelEditors).forEach(function (dialog) {
    if (channelId === undefined || channelEditors[dialog] === channelId) {
      closeDialogById(Number(dialog));
    }
  });
}

function callEditChannel(id, name, pseudo, description, subscriptions) {
  return openChannelEditor(text(id), text(name), text(pseudo), text(description), text(subscriptions));
}

function getChannelInfo(name, pseudo, description, subscriptions) {
  var id = native.dialogs.show('ChannelInfo', text(name), showLinks(description));
  if (text(pseudo)) {
    native.dialogs.addField(id, 'pseudo', 'Pseudo', '@' + text(pseudo), false);
  }
  native.dialogs.addField(id, 'subscriptions', 'Subscribers', text(subscriptions), false);
  // Subscribing is offered only while the current entry is a ghost, so prepareGhostChannel or
  // openEntry must have set it before this call.
  if (current !== null && current.status === GHOST) {
    native.dialogs.addButton(id, 'Subscribe', 'subscribeChannel');
  }
  addLinkButtons(id, description);
  native.dialogs.addButton(id, 'Close', 'dialogClosed');
  return true;
}

/**
 * Makes the previewed channel the current entry without opening a conversation or sending
 * anything, unlike openEntry.
 */
function prepareGhostChannel(id, title) {
  current = { id: text(id), name: text(title), type: CHANNEL, isOwner: false, status: GHOST };
  return true;
}

function channelCreated(name, tag, id) {
  closeChannelEditors('');
  return createContactListItem(name, tag, id, '', UNKNOWN, CHANNEL, true);
}

function channelSaved(name, tag, id) {
  // Converted first, because the editor and current ids are strings compared with ===; a numeric
  // 42 would match neither.
  id = text(id);
  closeChannelEditors(id);
  if (current !== null && current.id === id) {
    current.name = text(name);
  }
  return native.contacts.rename(id, text(name), text(tag));
}

/**
 * No id arrives, so the row removed is that of the current entry; with none open, only the editors
 * close.
 */
function channelDeleted() {
  closeChannelEditors();
  if (current !== null) {
    native.contacts.remove(current.id);
    current = null;
  }
  return true;
}

/**
 * Moving the status off GHOST makes the channel's menus offer leaving instead of subscribing.
 */
function eventSubscribed() {
  if (current !== null) {
    current.status = UNKNOWN;
    native.contacts.setStatus(current.id, UNKNOWN, statusLabel(UNKNOWN));
  }
  return true;
}

function eventUnsubscribed(id) {
  id = text(id);
  if (current !== null && current.id === id) {
    current = null;
  }
  return native.contacts.remove(id);
}

native.on('newChannel', function () { openChannelEditor('', '', '', '', ''); });
// The editor stays open after sending; channelCreated or channelSaved closes it when called for
// that channel.
native.on('saveChannel', function (dialog) {
  dialog = Number(dialog);
  send('save_channel', {
    id: channelEditors[dialog] || '',
    title: native.dialogs.field(dialog, 'title'),
    desc: native.dialogs.field(dialog, 'desc'),
    pseudo: native.dialogs.field(dialog, 'pseudo')
  });
});
// Removing acts on the open entry, so the edited channel is opened first when it is not.
native.on('deleteChannel', function (dialog) {
  // The row is fetched when Delete is tapped, before the question, so the answer applies to that
  // channel even if the editor has closed by then.
  var row = native.contacts.get(channelEditors[Number(dialog)] || '');
  ConfirmationBox('Delete this channel?', true).then(function () {
    if (row !== null && (current === null || current.id !== row.id)) {
      openEntry(row);
    }
    send('removeChannel');
  });
});
native.on('subscribeChannel', function (dialog) {
  closeDialogById(Number(dialog));
  send('context_menu_command', { params: 'subscribe' });
});
