'use strict';

// The composer's media buttons: the gallery pick, and the microphone, pressed once to start
// recording and again to send what was recorded.

native.on('galleryTapped', function () { send('open_gallery'); });

native.on('microphonePressed', function (record) {
  send('microphone_record', { record: text(record) === '1' ? '1' : '0' });
});
