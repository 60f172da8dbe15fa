'use strict';

/**
 * Builds the profile dialog in one of two forms, chosen by the access flag: with it, name, login
 * and about are editable and the account buttons appear; without it, the same fields are read-only
 * and a call-back can be requested. The web links in the description become buttons just before
 * Close.
 */
function showUserProfileDialog(profile) {
  var own = flag(profile.access);
  var id = native.dialogs.show('Profile', text(profile.title), showLinks(profile.desc));
  native.dialogs.setImage(id, text(profile.image));
  native.dialogs.addField(id, 'title', 'Name', text(profile.title), own);
  native.dialogs.addField(id, 'login', 'Login', text(profile.login), own);
  native.dialogs.addField(id, 'desc', 'About', text(profile.desc), own);
  native.dialogs.addField(id, 'wallet', 'Wallet', text(profile.wallet), false);
  if (own) {
    native.dialogs.addField(id, 'mailo', 'E-mail', text(profile.mailo), false);
    native.dialogs.addButton(id, 'Picture', 'selectProfileImage');
    native.dialogs.addButton(id, 'Save', 'saveOwnerProfile');
    native.dialogs.addButton(id, 'Log out', 'logOut');
  } else {
    // Kept under the dialog's id, because the requestCallback handler receives only that id and
    // must find the login again.
    callbackAbonents[id] = text(profile.login);
    native.dialogs.addButton(id, 'Call me back', 'requestCallback');
  }
  addLinkButtons(id, profile.desc);
  native.dialogs.addButton(id, 'Close', 'dialogClosed');
  return true;
}

/**
 * Only stores the picture; it leaves the page when saveOwnerProfile sends it as image64.
 */
function ProfileImageSelected(base64) {
  profileImage = text(base64);
  return true;
}

function phoneCallback(first, second) {
  var id = native.dialogs.show('Message', 'Call back', text(first) + '\n' + text(second));
  native.dialogs.addButton(id, 'OK', 'dialogConfirmed');
  return true;
}

/**
 * btoa takes only characters up to 0xFF, so the text is first turned into its UTF-8 bytes, one
 * character per byte: "é" becomes %C3%A9, then two characters, then "w6k=". Decoding runs the same
 * steps backwards and throws on input that is not base64 of UTF-8, so callers that accept foreign
 * data catch this.
 */
function base64EncodeDecode(encode, value) {
  return flag(encode)
    ? btoa(unescape(encodeURIComponent(text(value))))
    : decodeURIComponent(escape(atob(text(value))));
}

native.on('ownerTapped', function () { send('open_user_profile', { id: '' }); });
native.on('selectProfileImage', function () { send('select_profile_image'); });
native.on('saveOwnerProfile', function (id) {
  id = Number(id);
  send('save_owner_profile', {
    image64: profileImage,
    title: native.dialogs.field(id, 'title'),
    desc: native.dialogs.field(id, 'desc'),
    login: native.dialogs.field(id, 'login')
  });
  closeDialogById(id);
});
native.on('logOut', function () { send('log_out'); });

// A call-back request names the profile's user and the number to call.
native.on('requestCallback', function (profileId) {
  // Read before the close, since closeDialogById deletes this entry; the form opened next has its
  // own id and stores the login again under it.
  var abonent = callbackAbonents[profileId] || '';
  closeDialogById(Number(profileId));
  var id = native.dialogs.show('Form', 'Call me back', 'Leave a number and ' + abonent + ' will call you back.');
  callbackAbonents[id] = abonent;
  native.dialogs.addField(id, 'phone', 'Phone number', '', true);
  native.dialogs.addButton(id, 'Send', 'sendCallback');
  native.dialogs.addButton(id, 'Cancel', 'dialogClosed');
});
native.on('sendCallback', function (id) {
  id = Number(id);
  var phone = native.dialogs.field(id, 'phone').trim();
  // A blank number sends nothing and leaves the form open for another try.
  if (phone) {
    send('phone_callback', { abonent: callbackAbonents[id], data: phone });
    closeDialogById(id);
  }
});
