// The page editor: draw a rectangle for a new layer, drag a layer to move it, drag its corner to resize it.
// Positions are percentages of the page, as the content document keeps them; the forms carry them to the server.
(function () {
  "use strict";
  var svg = document.getElementById("calques");
  if (!svg) return;
  var trace = document.getElementById("trace");
  var add = document.getElementById("nouveau-calque");

  // Turns a pointer position into percentages of the drawing's size on screen, held within 0 to
  // 100. With a box 800 pixels wide whose left edge is at 100, clientX 300 gives (300 - 100) / 800
  // * 100 = 25.
  function point(event) {
    var box = svg.getBoundingClientRect();
    return {
      x: Math.min(100, Math.max(0, (event.clientX - box.left) / box.width * 100)),
      y: Math.min(100, Math.max(0, (event.clientY - box.top) / box.height * 100))
    };
  }
  function round(v) { return Math.round(v * 100) / 100; }
  function set(rect, x, y, w, h) {
    rect.setAttribute("x", x); rect.setAttribute("y", y);
    rect.setAttribute("width", w); rect.setAttribute("height", h);
  }
  function fill(form, x, y, w, h) {
    form.elements.x.value = round(x); form.elements.y.value = round(y);
    form.elements.largeur.value = round(w); form.elements.hauteur.value = round(h);
  }

  // The gesture in progress, shared by the three handlers; null between gestures. Pointerdown
  // records the start, and pointermove adds "now" when a layer moves or is resized, which
  // pointerup then sends.
  var action = null;
  svg.addEventListener("pointerdown", function (event) {
    var start = point(event);
    var group = event.target.closest("g.calque");
    if (group) {
      var frame = group.querySelector("rect.cadre");
      action = {
        group: group, start: start, resize: event.target.classList.contains("poignee"),
        x: +frame.getAttribute("x"), y: +frame.getAttribute("y"),
        w: +frame.getAttribute("width"), h: +frame.getAttribute("height")
      };
    } else {
      action = { start: start, draw: true };
      set(trace, start.x, start.y, 0, 0);
    }
    // Capture keeps move and up events coming here when the pointer leaves the drawing mid-drag.
    svg.setPointerCapture(event.pointerId);
    event.preventDefault();
  });
  svg.addEventListener("pointermove", function (event) {
    if (!action) return;
    var p = point(event), dx = p.x - action.start.x, dy = p.y - action.start.y;
    if (action.draw) {
      set(trace, Math.min(p.x, action.start.x), Math.min(p.y, action.start.y), Math.abs(dx), Math.abs(dy));
      return;
    }
    // Resizing keeps the top left corner fixed, and the size stays between 1 and what is left of
    // the page. With x 80, w 15 and dx 10, the width is min(20, 25) = 20.
    var w = action.resize ? Math.max(1, Math.min(100 - action.x, action.w + dx)) : action.w;
    var h = action.resize ? Math.max(1, Math.min(100 - action.y, action.h + dy)) : action.h;
    // Moving keeps the size and stops at the page's edge: with x 80, w 15 and dx 10, x becomes
    // min(85, 90) = 85.
    var x = action.resize ? action.x : Math.max(0, Math.min(100 - w, action.x + dx));
    var y = action.resize ? action.y : Math.max(0, Math.min(100 - h, action.y + dy));
    action.now = { x: x, y: y, w: w, h: h };
    action.group.querySelectorAll("rect.cadre, image").forEach(function (r) { set(r, x, y, w, h); });
    // The handle is a 2 by 2 square whose bottom right corner follows the layer's.
    set(action.group.querySelector("rect.poignee"), x + w - 2, y + h - 2, 2, 2);
  });
  svg.addEventListener("pointerup", function () {
    var done = action;
    action = null;
    if (!done) return;
    if (done.draw) {
      var w = +trace.getAttribute("width"), h = +trace.getAttribute("height");
      // A rectangle under 1 percent on either side counts as a stray click and leaves the form
      // alone. A larger one fills the form but doesn't send it, as the layer's type is still to be
      // chosen.
      if (w >= 1 && h >= 1) {
        fill(add, +trace.getAttribute("x"), +trace.getAttribute("y"), w, h);
        add.elements.type.focus();
      }
      return;
    }
    // Pressing a layer without moving sets no "now", so a plain click sends nothing.
    if (!done.now) return;
    var form = document.querySelector("li[data-index='" + done.group.dataset.index + "'] form.placer");
    fill(form, done.now.x, done.now.y, done.now.w, done.now.h);
    form.submit();
  });
})();

// A video layer's key colour: the pixel clicked on its poster, read from the picture itself.
(function () {
  "use strict";
  // Two digits for each channel: 10 gives "0a", where toString alone would give "a" and shorten
  // the colour.
  function hex(v) { return (v < 16 ? "0" : "") + v.toString(16); }
  document.querySelectorAll("img.pipette").forEach(function (picture) {
    picture.addEventListener("click", function (event) {
      var box = picture.getBoundingClientRect();
      // The picture may be shown at another size than its own. A click 100 pixels into a poster
      // shown 400 wide but 1600 wide in itself reads column 400.
      var x = Math.floor((event.clientX - box.left) / box.width * picture.naturalWidth);
      var y = Math.floor((event.clientY - box.top) / box.height * picture.naturalHeight);
      var canvas = document.createElement("canvas");
      canvas.width = picture.naturalWidth; canvas.height = picture.naturalHeight;
      var context = canvas.getContext("2d");
      context.drawImage(picture, 0, 0);
      // The browser refuses this read when the picture comes from another origin without its
      // permission.
      var p = context.getImageData(x, y, 1, 1).data;
      var form = picture.closest("form");
      form.elements.couleur.value = "#" + hex(p[0]) + hex(p[1]) + hex(p[2]);
      form.elements.incruster.checked = true;
    });
  });
})();

// The new-layer form shows the fields of the kind chosen: a game has its pictures and settings of its own.
(function () {
  "use strict";
  var form = document.getElementById("nouveau-calque");
  if (!form) return;
  function show() { form.dataset.type = form.elements.type.value; }
  form.elements.type.addEventListener("change", show);
  // The change event doesn't fire for the value already selected at load, so the type is copied
  // once by hand.
  show();
})();
