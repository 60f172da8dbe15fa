'use strict';

// A menu: one button per [label, value]; choosing one closes the menu and calls chosen(value).
function showMenu(title, items, chosen) {
  var id = native.dialogs.show('Menu', text(title), '');
  items.forEach(function (item) { native.dialogs.addButton(id, item[0], 'menuChosen', item[1]); });
  native.dialogs.addButton(id, 'Cancel', 'dialogClosed');
  // Every way out other than a choice, such as Cancel or back, goes through closeDialogById, which
  // drops this callback uncalled.
  menus[id] = chosen;
  return id;
}

native.on('menuChosen', function (id, value) {
  // The callback is fetched first because closing deletes it, and it runs after the close so that
  // a dialog it opens is not beneath the menu.
  var chosen = menus[id];
  closeDialogById(Number(id));
  if (chosen) {
    chosen(value);
  }
});

// ---- an entry's menu ----

function entryMenuItems(row) {
  // The second value of each pair is what entryMenuChosen receives, so a new item needs a matching
  // branch there or is sent as a context menu command.
  if (row.type === CHANNEL) {
    if (row.isOwner) {
      return [['Edit channel', 'editChannel'], ['Delete channel', 'removeChannel']];
    }
    return row.status === GHOST
      ? [['Channel info', 'channelInfo'], ['Subscribe', 'subscribe']]
      : [['Channel info', 'channelInfo'], ['Leave channel', 'leaveChannel']];
  }
  // A contact with a pending request gets Profile, Accept request and Remove; a friend gets
  // Profile and Remove contact.
  var items = [['Profile', 'profile']];
  if (row.status === VISITER) {
    items.push(['Accept request', 'addUser']);
  }
  items.push([row.status === FRIEND ? 'Remove contact' : 'Remove', 'deleteUser']);
  return items;
}

/**
 * A command with a key here is confirmed first; addUser and subscribe have none and run at once.
 */
var ENTRY_QUESTIONS = {
  deleteUser: function (row) { return 'Remove ' + row.name + ' from your contacts?'; },
  removeChannel: function (row) { return 'Delete the channel ' + row.name + '?'; },
  leaveChannel: function (row) { return 'Leave the channel ' + row.name + '?'; }
};

// The context menu acts on the open entry, so the entry is opened first.
function runEntryCommand(row, command) {
  openEntry(row);
  send('context_menu_command', { params: command });
}

function entryMenuChosen(row, value) {
  if (value === 'profile') {
    send('open_user_profile', { id: row.id });
  } else if (value === 'editChannel' || value === 'channelInfo') {
    // Editing and viewing info send the same command, so the page itself makes no difference
    // between the two.
    send('edit_channel', { uuid: row.id });
  } else if (ENTRY_QUESTIONS[value]) {
    ConfirmationBox(ENTRY_QUESTIONS[value](row), true).then(function () { runEntryCommand(row, value); });
  } else {
    runEntryCommand(row, value);
  }
}

native.on('entryMenu', function (id) {
  // The callback keeps this row, so a choice acts on the entry as it was when the menu opened.
  var row = native.contacts.get(id);
  if (row !== null) {
    showMenu(row.name, entryMenuItems(row), function (value) { entryMenuChosen(row, value); });
  }
});

// ---- the owner menu ----

native.on('ownerMenu', function () {
  showMenu(ownerName.innerText || 'Account', [['My profile', 'profile'], ['New channel', 'newChannel'], ['Sign out', 'logOut']],
    function (value) {
      if (value === 'profile') {
        send('open_user_profile', { id: '' });
      } else if (value === 'newChannel') {
        openChannelEditor('', '', '', '', '');
      } else {
        // Reached by logOut alone among the three items; a further item needs its own branch
        // above, or choosing it would sign the user out.
        send('log_out');
      }
    });
});
