// What the app answered or did after a button, told on the page as a phone app would: a toast near the foot
// of the page with the newest line, kept for a few seconds. Any button's handler calls window.showAnswer(text).
(() => {
  "use strict";
  const SHOWN_MS = 4000;
  let hide = 0;
  window.showAnswer = text => {
    const toast = document.getElementById("answer-toast");
    toast.textContent = text;
    toast.hidden = false;
    clearTimeout(hide);
    hide = setTimeout(() => { toast.hidden = true; }, SHOWN_MS);
  };
})();
