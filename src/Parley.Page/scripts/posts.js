'use strict';

// A channel's feed in the conversation panel: post cards with likes and comments, the comment
// thread, and the owner's post editor. The app draws a page of posts one call at a time and sets
// allowNextPage once a page held posts; the page asks for the next one near the feed's end.

var postEditors = {};  // dialog id -> { id, mediapath, mediatype, size }

function mediaKindOf(url) {
  if (!url) {
    return '';
  }
  return /\.mp4(\?|$)/i.test(url) ? 'video' : 'image';
}

function createMessagePostItem(id, name, desc, time, media, size, own, like, likes, comments, link) {
  media = text(media);
  native.posts.add(text(id), text(name), text(desc), text(time), media, mediaKindOf(media), text(size),
    flag(own), flag(like), number(likes), number(comments), text(link));
  return true;
}

function setPostSingleLike(id, like, count) {
  return native.posts.setLike(text(id), flag(like), number(count));
}

// Each item is "id;owner;comment;mine"; the comment itself may hold ";".
function writePostComments(list, post, count) {
  post = text(post);
  native.posts.openComments(post);
  (list || []).forEach(function (item) {
    var parts = text(item).split(';');
    if (parts.length < 4) {
      return;
    }
    native.posts.addComment(parts[0], parts[1], parts.slice(2, parts.length - 1).join(';'), parts[parts.length - 1] === '1');
  });
  native.posts.setCommentCount(post, number(count));
  return true;
}

function openPostEditor(id, name, desc, media) {
  var dialog = native.dialogs.show('PostEdit', id ? 'Edit post' : 'New post', '');
  postEditors[dialog] = { id: id, mediapath: '', mediatype: '', size: ';' };
  native.dialogs.addField(dialog, 'title', 'Title', name, true);
  native.dialogs.addField(dialog, 'desc', 'Text', desc, true);
  if (mediaKindOf(media) === 'image') {
    native.dialogs.setImage(dialog, media);
  }
  native.dialogs.addButton(dialog, 'Picture or video', 'pickPostMedia');
  native.dialogs.addButton(dialog, 'Save', 'savePost');
  if (id) {
    native.dialogs.addButton(dialog, 'Delete', 'deletePostFromEditor');
  }
  native.dialogs.addButton(dialog, 'Close', 'dialogClosed');
  return dialog;
}

function closePostEditors(postId) {
  Object.keys(postEditors).forEach(function (dialog) {
    if (postId === undefined || postEditors[dialog].id === postId) {
      delete postEditors[dialog];
      native.dialogs.close(Number(dialog));
    }
  });
}

function callEditPost(id, name, desc, media) {
  openPostEditor(text(id), text(name), text(desc), text(media));
  return true;
}

// The picked media is kept by its path and sent when the post is saved; a picture shows at once.
function PostImageSelected(id, base64, kind, path, preview) {
  id = text(id);
  Object.keys(postEditors).forEach(function (dialog) {
    var editor = postEditors[dialog];
    if (editor.id !== id) {
      return;
    }
    editor.mediapath = text(path);
    editor.mediatype = text(kind);
    editor.size = '300;' + number(preview);
    if (editor.mediatype === 'image') {
      native.dialogs.setImage(Number(dialog), 'data:image/jpeg;base64,' + text(base64));
    } else {
      native.dialogs.addField(Number(dialog), 'media', 'Video', text(path).split('/').pop(), false);
    }
  });
  return true;
}

// A new post reloads the first page of the feed, so the feed starts afresh.
function postCreated() {
  closePostEditors('');
  native.conversation.clear();
  return true;
}

// A refused new post leaves its editor open with what was typed.
function postRefused() {
  ConfirmationBox('The post could not be created.', false);
  return true;
}

// A refused save comes back without an id: the editor stays open with what was typed.
function postSaved(id, title, desc, media, kind) {
  id = text(id);
  if (id === '') {
    ConfirmationBox('The post could not be saved.', false);
    return true;
  }
  closePostEditors(id);
  return native.posts.update(id, text(title), text(desc), text(media), text(kind));
}

function askForComments(postId) {
  send('post_button_comm', { params: postId });
}

native.on('postLiked', function (id) { send('post_button_like', { params: id }); });
native.on('postCommentsTapped', askForComments);
native.on('commentWritten', function (postId, comment) {
  if (text(comment).trim() === '') {
    return;
  }
  send('write_new_comment', { id: postId, com: comment });
  askForComments(postId);
});
native.on('commentDeleted', function (commentId, postId) {
  send('delete_post_comment', { id: commentId, post: postId });
  askForComments(postId);
});
native.on('newPost', function () { openPostEditor('', '', '', ''); });
native.on('postEditTapped', function (id) { send('edit_post', { uuid: id }); });

function deletePost(id) {
  ConfirmationBox('Delete this post?', true).then(function () {
    closePostEditors(id);
    native.conversation.clear();
    send('removePost', { id: id });
  });
}

native.on('postDeleteTapped', deletePost);
native.on('deletePostFromEditor', function (dialog) { deletePost(postEditors[Number(dialog)].id); });
native.on('pickPostMedia', function (dialog) { send('select_post_image', { id: postEditors[Number(dialog)].id }); });
native.on('savePost', function (dialog) {
  dialog = Number(dialog);
  var editor = postEditors[dialog];
  send('save_post', {
    id: editor.id,
    title: native.dialogs.field(dialog, 'title'),
    desc: native.dialogs.field(dialog, 'desc'),
    size: editor.size,
    mediapath: editor.mediapath,
    mediatype: editor.mediatype
  });
});
native.on('feedNearEnd', function () {
  if (allowNextPage && current !== null && current.type === CHANNEL) {
    allowNextPage = false;
    send('channel_next_page');
  }
});
