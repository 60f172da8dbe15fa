'use strict';

/**
 * Drops all the page's state kept under this dialog id, whichever kind it was; deleting an absent
 * key does nothing. Resetting the page dialog's id to 0 lets showDialog show it again.
 */
function closeDialogById(id) {
  if (pageDialogs[id]) {
    pageDialogs[id].id = 0;
    delete pageDialogs[id];
  }
  delete confirmations[id];
  delete channelEditors[id];
  delete menus[id];
  delete callbackAbonents[id];
  delete postEditors[id];
  return native.dialogs.close(id);
}

/**
 * The promise resolves on OK only. Cancel or back leaves it pending for good, so code in then()
 * must not be needed for cleanup.
 */
function ConfirmationBox(message, withCancel) {
  var ask = flag(withCancel);
  var id = native.dialogs.show(ask ? 'Confirmation' : 'Message', '', text(message));
  native.dialogs.addButton(id, 'OK', 'dialogConfirmed');
  if (ask) {
    native.dialogs.addButton(id, 'Cancel', 'dialogCancelled');
  }
  return new Promise(function (resolve) { confirmations[id] = resolve; });
}

function showDialog(dialog) {
  // A non-zero id means the dialog is already on screen, so it is not shown twice.
  if (!dialog || dialog.id) {
    return false;
  }
  dialog.id = native.dialogs.show(dialog.kind, text(dialog.title), text(dialog.text));
  pageDialogs[dialog.id] = dialog;
  return true;
}

function closeDialog(dialog) {
  return !!dialog && !!dialog.id && closeDialogById(dialog.id);
}

// Back closes the top dialog, else an open comment thread, else leaves the open conversation.
function backButtonClicked() {
  var top = native.dialogs.top();
  if (top !== 0) {
    return closeDialogById(top);
  }
  return native.posts.closeComments() || closeConversation();
}

native.on('dialogConfirmed', function (id) {
  // Taken out before the close deletes it. It is undefined for plain messages such as
  // phoneCallback's, which share this button action.
  var resolve = confirmations[id];
  closeDialogById(Number(id));
  if (resolve) {
    resolve();
  }
});
native.on('dialogCancelled', function (id) { closeDialogById(Number(id)); });
native.on('dialogClosed', function (id) { closeDialogById(Number(id)); });
native.on('back', backButtonClicked);
