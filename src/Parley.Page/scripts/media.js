'use strict';

// The composer's media buttons: the gallery pick, the microphone, pressed once to start
// recording and again to send what was recorded, and the stickers, which travel as message type 5.

native.on('galleryTapped', function () { send('open_gallery'); });

native.on('microphonePressed', function (record) {
  send('microphone_record', { record: text(record) === '1' ? '1' : '0' });
});

native.on('stickerChosen', function (file) {
  send('send_text_message', { params: text(file) + ';5' });
});
