'use strict';

// The conversation panel: the open entry's messages, its header menu and the composer's text.
// Message texts travel as the base64 of their UTF-8 markup (plain text, "<br>", link tokens),
// so no character the user types can cut the command they are sent in.

var REQUEST = VISITER;

function startConversation(row) {
  native.conversation.start(text(row.id), text(row.name), text(row.pictureUrl), number(row.type),
    number(row.status), flag(row.isOwner));
  conversationMenu(row).forEach(function (entry) { native.conversation.addMenu(entry[0], entry[1]); });
}

function conversationMenu(row) {
  if (row.type === CHANNEL) {
    if (row.status === GHOST) {
      return [['Subscribe', 'subscribe']];
    }
    return flag(row.isOwner)
      ? [['New post', 'newPost'], ['Edit channel', 'editChannel'], ['Delete channel', 'removeChannel']]
      : [['Leave channel', 'leaveChannel']];
  }
  var entries = row.status === REQUEST ? [['Accept request', 'addUser']] : [];
  return entries.concat([['Clear history', 'clearMessages'], ['Remove contact', 'deleteUser']]);
}

var MENU_QUESTIONS = {
  clearMessages: 'Clear the whole history of this conversation?',
  deleteUser: 'Remove this contact?',
  removeChannel: 'Delete this channel?',
  leaveChannel: 'Leave this channel?'
};

// Menu entries the page answers itself; the others become context menu commands.
var MENU_ACTIONS = {
  newPost: function () { openPostEditor('', '', '', ''); },
  editChannel: function () { if (current !== null) { send('edit_channel', { uuid: current.id }); } }
};

native.on('conversationMenuChosen', function (action) {
  if (MENU_ACTIONS[action]) {
    MENU_ACTIONS[action]();
    return;
  }
  var question = MENU_QUESTIONS[action];
  var run = function () { send('context_menu_command', { params: action }); };
  if (question) {
    ConfirmationBox(question, true).then(run);
  } else {
    run();
  }
});

function openPanel(side) {
  var open = text(side) === 'right';
  native.conversation.open(open);
  send('messenger_dialog_status_visible', { params: String(open) });
  return true;
}

function closeConversation() {
  var wasOpen = native.conversation.isOpen();
  native.conversation.open(false);
  send('messenger_dialog_status_visible', { params: 'false' });
  return wasOpen;
}

native.on('conversationClosed', closeConversation);

native.bind(messengerTable, 'innerHTML', function () { native.conversation.clear(); });

function createMessageItemDate(day) {
  native.conversation.addDate(text(day));
  return true;
}

// Data that is no base64 of UTF-8 is shown as it came.
function messageMarkup(data) {
  try {
    return base64EncodeDecode(false, data);
  } catch (e) {
    return text(data);
  }
}

function createMessageItemText(data, partner, time) {
  native.conversation.addText(messageMarkup(text(data)), flag(partner), text(time));
  return true;
}

function addMediaItem(kind, url, partner, time, size) {
  native.conversation.addMedia(kind, text(url), flag(partner), text(time), text(size));
  return true;
}

function createMessageItemImage(url, partner, time, size) { return addMediaItem('image', url, partner, time, size); }

function createMessageAudioItem(url, partner, time) { return addMediaItem('voice', url, partner, time, ''); }

function createMessageVideoItem(url, partner, time, size) { return addMediaItem('video', url, partner, time, size); }

function createMessageItemTGS(url, partner, time) { return addMediaItem('sticker', url, partner, time, ''); }

function scrollViewToEnd() {
  native.conversation.scrollToEnd();
  return true;
}

function linkToken(address) {
  return 'WEBLINK' + base64EncodeDecode(true, address).replace(/=/g, '.').replace(/\+/g, ',') + 'WEBLINK';
}

// Typed text to markup: line breaks become "<br>", web addresses link tokens.
function typedMarkup(typed) {
  return text(typed).replace(/\r\n?/g, '\n')
    .replace(/https?:\/\/[^\s<>]+/g, linkToken)
    .replace(/\n/g, '<br>');
}

native.on('sendText', function (typed) {
  if (text(typed).trim() === '') {
    return;
  }
  send('send_text_message', { params: base64EncodeDecode(true, typedMarkup(typed)) + ';0' });
});

native.on('linkTapped', function (token) {
  send('open_external_link', { params: text(token) });
});
