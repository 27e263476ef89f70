// The demo listing: every bridge action as a button, every answer of the app shown where it arrived.
(() => {
  "use strict";

  const SCHEME = "oradel";
  // The app's calls into the page, by the object and function it calls.
  const ANSWERS = {
    App: ["setIsApp", "setDeviceName", "getUnitVersion", "setTag", "notificationTo", "ControlNotificationFn",
      "thirdLoginCallback", "loginFailed", "shareCallback", "saveSuccess", "GetPosition"],
    Calendar: ["SureToRemind"],
    Meset: ["alertVersions"],
    Settings: ["setSize"],
    APP: ["OnBackClick"],
  };

  const $ = id => document.getElementById(id);

  // The platform of the last social share, which its answer is about.
  let sharedTo = "";
  const PLATFORM_NAMES = { whatsapp: "WhatsApp", wechat: "WeChat", wechatmoments: "WeChat Moments", facebook: "Facebook" };
  // Each answer of the app in words, as the page tells it to the user.
  const TOLD = {
    "App.setTag": id => `Push notifications reach this device (${id})`,
    "App.shareCallback": result => result === "1" ? `Shared to ${sharedTo}` : `Not shared to ${sharedTo}: the app is not installed or the share failed`,
    "App.saveSuccess": result => String(result).startsWith("1,") ? "Saved to Pictures" : "The picture could not be saved",
    "Calendar.SureToRemind": result => result === "0" ? "Added to the calendar" : "Not added to the calendar: the app may not use the calendar, or the entry failed",
    "Meset.alertVersions": version => `App version ${version}`,
    "Settings.setSize": size => `Saved 3D models: ${size} (the web view's own cache is not counted)`,
    "APP.OnBackClick": () => "The back key reached this page, which stays: it has no page to go back to",
  };
  // What the page says when it sends an action: the app's answer, when one comes, replaces it.
  const SENDING = {
    unit: "Opening the 3D view…", openPdf: "Opening the PDF…", downloadImage: "Saving the picture…", share: "Opening the share sheet…",
    onShare: "Sharing…", callPhone: "Calling the agent…", addCalendar: "Adding the viewing to the calendar…",
    clear: "Asked the app to clear the web cache", meset: "Asking for the size of the saved 3D models…", checkUpdate: "Asking for the app version…",
    updateVersion: "Opening the update page in the browser…", login: "Signing in…", thirdLogin: "Signing in…", onThirdLogout: "Signed out",
    onLogout: "Signed out", removePush: "The app only notes a stop of push: Sign out stops the agent's notifications", onFinishedPage: "Told the app the page has finished",
  };

  // Defined first, so the app can answer even if the rest of the page fails.
  for (const [object, functions] of Object.entries(ANSWERS)) {
    window[object] = window[object] || {};
    for (const name of functions) {
      const term = document.createElement("dt");
      term.textContent = `${object}.${name}`;
      const value = document.createElement("dd");
      value.id = `answer-${object}-${name}`;
      value.textContent = "–";
      $("answer-list").append(term, value);
      window[object][name] = (...args) => {
        value.textContent = args.length ? args.join(" | ") : "(called)";
        value.dataset.calls = String(Number(value.dataset.calls || 0) + 1);
        const told = TOLD[`${object}.${name}`];
        if (told) window.showAnswer(told(...args));
      };
    }
  }
  // Sign-in answers shown as the account they stand for; the app does not answer sign-outs, so the page notes them itself.
  const accountStatus = text => { $("account-status").textContent = text; };
  const signedIn = window.App.thirdLoginCallback;
  window.App.thirdLoginCallback = result => {
    signedIn(result);
    try {
      const account = JSON.parse(result);
      accountStatus(`Signed in with ${account.channel}: ${account.name} <${account.email}>, id ${account.channelId}`);
    } catch { accountStatus("Signed in, with an answer that is not JSON"); }
    window.showAnswer($("account-status").textContent);
  };
  const signInFailed = window.App.loginFailed;
  window.App.loginFailed = result => {
    signInFailed(result);
    try {
      const failure = JSON.parse(result);
      // The app's own failure text is Chinese ("sign-in failed"); it is quoted beside the page's words.
      accountStatus(failure.code === "1" ? "Sign-in cancelled" : `Sign-in failed (the app says “${failure.error}”)`);
    } catch { accountStatus("Sign-in failed, with an answer that is not JSON"); }
    window.showAnswer($("account-status").textContent);
  };
  // An opened push notification also shows at the foot of the page, where it is seen without scrolling.
  // It stays until tapped, as it covers the foot of the page.
  const notice = (type, id) => { $("notice").textContent = `Opened notification: ${type}, ${id} (tap to close)`; $("notice").hidden = false; };
  $("notice").addEventListener("click", () => { $("notice").hidden = true; });
  const controlled = window.App.ControlNotificationFn;
  window.App.ControlNotificationFn = pair => {
    controlled(pair);
    const [type, ...id] = String(pair).split(",");
    notice(type, id.join(","));
  };
  const notified = window.App.notificationTo;
  window.App.notificationTo = text => {
    notified(text);
    try { const n = JSON.parse(text); notice(n.type, n.id); } catch { notice("?", text); }
  };
  $("btn-login").addEventListener("click", () => accountStatus(`Agent ${$("agentId").value} signed in: push notifications to this agent arrive`));
  // A Google sign-in that succeeds is not told to the page, so the page says beforehand what it will hear.
  $("btn-thirdLogin-google").addEventListener("click", () =>
    accountStatus("Google sign-in asked for: the app tells this page only when it is cancelled or fails, not when it succeeds"));
  $("btn-onLogout").addEventListener("click", () => accountStatus(`Agent ${$("agentId").value} signed out: push notifications to this agent stop`));
  for (const [id, platform] of [["btn-onThirdLogout", "Google"], ["btn-onThirdLogout-facebook", "Facebook"]])
    $(id).addEventListener("click", () => accountStatus(`Signed out of ${platform}`));

  const info = window.BUNDLE_INFO || { kind: "unknown", version: "?" };
  $("bundle").textContent = `bundle: ${info.kind}, version ${info.version}`;
  document.body.dataset.bundleKind = info.kind;
  document.body.dataset.bundleVersion = info.version;

  // Media addresses need a web host; a page served over http uses its own, the app tells a local page its back end's.
  const defaultHost = location.protocol.startsWith("http") ? location.origin : (window.ORADEL_FILE_HOST || info.fileHost || "http://127.0.0.1:5080");
  const stored = () => { try { return localStorage.getItem("mediaHost"); } catch { return null; } };
  $("mediaHost").value = stored() || defaultHost;
  $("mediaHost").addEventListener("change", e => { try { localStorage.setItem("mediaHost", e.target.value); } catch { } });
  const mediaRoot = () => $("mediaHost").value.replace(/\/+$/, "");
  const media = path => mediaRoot() + "/upload/demo/" + path;

  // Base64 of the UTF-8 bytes, percent-encoded so that "+" and "=" survive the query.
  const encode = text => encodeURIComponent(btoa(String.fromCharCode(...new TextEncoder().encode(text))));

  const send = (action, data) => {
    const url = `${SCHEME}://${action}` + (data === undefined ? "" : `?json=${encode(typeof data === "string" ? data : JSON.stringify(data))}`);
    const item = document.createElement("li");
    item.textContent = action;
    $("sent").prepend(item);
    if (SENDING[action]) window.showAnswer(SENDING[action]);
    location.href = url;
  };

  const userContext = extra => ({ agentId: $("agentId").value, token: $("token").value, brokeId: $("brokeId").value, ...extra });

  const socialShare = (unit, platform) =>
    (sharedTo = PLATFORM_NAMES[platform], { url: `https://listing.example/${unit.id}`, title: unit.name, platform, imageUrl: pictureOf(unit), content: `${unit.rooms}, ${unit.price}` });

  // A unit's picture and tour: paths on the back end's file host, or whole addresses.
  const hosted = path => path.startsWith("/") ? mediaRoot() + path : path;
  const pictureOf = unit => unit.picture ? hosted(unit.picture) : "";

  const unitActions = unit => [
    ["unit", "3D view", () => userContext({ unitId: unit.id, source: "demo", ivtUrl: unit.tour ? hosted(unit.tour) : "" })],
    ["openPdf", "Brochure", () => media("brochure.pdf")],
    ["onShare", "Brochure, shared to WeChat", () => socialShare(unit, "wechat"), "brochure-share", () => send("openPdf", media("brochure.pdf"))],
    ["downloadImage", "Save picture", () => ({ url: pictureOf(unit), type: unit.id })],
    ["share", "Share picture", () => ({ img: pictureOf(unit), title: unit.name, url: `https://listing.example/${unit.id}` })],
    ["onShare", "Share to WhatsApp", () => socialShare(unit, "whatsapp")],
    ["onShare", "Share to WeChat", () => socialShare(unit, "wechat"), "onShare-wechat"],
    ["onShare", "Share to WeChat Moments", () => socialShare(unit, "wechatmoments"), "onShare-wechatmoments"],
    ["onShare", "Share to Facebook", () => socialShare(unit, "facebook"), "onShare-facebook"],
    ["callPhone", "Call the agent", () => unit.phone],
    ["addCalendar", "Remind me of the viewing", () => {
      const start = Math.floor(Date.now() / 1000) + 86400;
      return { calendarDate: new Date(start * 1000).toISOString().slice(0, 10), startTime: String(start), endTime: String(start + 3600), title: `Viewing ${unit.name}`, content: `${unit.rooms}, ${unit.price}` };
    }],
  ];

  // Listed units (with an agent to call) offer every action; the others their 3D view only.
  const addCard = unit => {
    const card = document.createElement("article");
    card.className = "card unit";
    card.id = `unit-${unit.id}`;
    card.innerHTML = `<div class="picture"></div><h2></h2><p class="facts"></p><div class="buttons"></div>`;
    const picture = card.querySelector(".picture");
    picture.style.background = `linear-gradient(160deg, #a7c7e7 0 45%, ${unit.colour || "#b9b39a"} 45% 85%, #5a964a 85%)`;
    if (unit.picture) picture.style.background = `center / cover no-repeat url("${pictureOf(unit)}"), ${picture.style.background}`;
    card.querySelector("h2").textContent = unit.name;
    card.querySelector(".facts").textContent = [unit.rooms, unit.price].filter(Boolean).join(" · ");
    // An action may send a second message at once: the share sheet then opens over the brochure.
    for (const [action, caption, data, key, then] of unitActions(unit).filter(([action]) => unit.phone || action === "unit")) {
      const button = document.createElement("button");
      button.id = `btn-${key || action}-${unit.id}`;
      button.textContent = caption;
      button.addEventListener("click", () => { send(action, data()); then?.(); });
      card.querySelector(".buttons").append(button);
    }
    $("units").append(card);
  };

  // The cards come from the back end's catalogue, so a unit added there shows after a reload. Read as a script,
  // the list is on the page before its load event, and a page opened from disk reads it from any host.
  const unitsStatus = text => { $("units-status").textContent = text; };
  // The units on the page now, for the Web page card's tour.
  let listed = [];
  const showUnits = list => {
    for (const card of document.querySelectorAll("#units .unit")) card.remove();
    const units = listed = list.map(u => ({ ...u, rooms: u.facts }));
    units.forEach(addCard);
    unitsStatus(`${units.length} unit${units.length === 1 ? "" : "s"} from ${mediaRoot()}/units`);
  };
  const unitsFailed = () => unitsStatus(`The unit list could not be read from ${mediaRoot()}/units: is the back end running?`);
  const catalogue = document.createElement("script");
  catalogue.src = `${mediaRoot()}/units.js`;
  catalogue.addEventListener("load", () => window.ORADEL_UNITS ? showUnits(window.ORADEL_UNITS.units) : unitsFailed());
  catalogue.addEventListener("error", unitsFailed);
  document.head.append(catalogue);
  $("btn-reload-units").addEventListener("click", () => {
    unitsStatus("Reading the unit list…");
    fetch(`${mediaRoot()}/units`, { cache: "no-store" }).then(r => r.ok ? r.json() : Promise.reject(r.status)).then(list => showUnits(list.units), unitsFailed);
  });

  // Documents: each button opens one of the file host's demo files in the PDF panel.
  for (const button of document.querySelectorAll("button[data-pdf]")) {
    button.addEventListener("click", () => send("openPdf", media(button.dataset.pdf)));
  }

  // The location code, shown large as well as in the list of answers.
  const listPosition = window.App.GetPosition;
  window.App.GetPosition = code => {
    listPosition(code);
    $("position-code").textContent = code;
  };

  for (const button of document.querySelectorAll("button[data-action]")) {
    const { action, value } = button.dataset;
    const data = action === "login" ? () => userContext({ source: "demo" }) : () => value;
    button.addEventListener("click", () => send(action, data()));
  }

  // The page's own dialogs, drawn and answered in the window as a phone does.
  const answered = value => {
    $("dialog-answer").textContent = value === null ? "null (cancelled)" : String(value);
    window.showAnswer(`Answer: ${$("dialog-answer").textContent}`);
  };
  $("btn-alert").addEventListener("click", () => { alert("The viewing is booked."); answered("OK (an alert has no other answer)"); });
  $("btn-confirm").addEventListener("click", () => answered(confirm("Delete this unit from your favourites?")));
  $("btn-prompt").addEventListener("click", () => answered(prompt("Your name, for the agent:", "")));

  // What a phone's web view does with new windows, file inputs, downloads and the position.
  const browserAnswer = text => {
    $("browser-answer").textContent = text;
    window.showAnswer(text);
  };
  const OPENED = "#opened-in-a-new-window";
  const openedHere = () => { if (location.hash === OPENED) browserAnswer("This page was asked for in a new window: the app loaded it here, in the same view."); };
  window.addEventListener("hashchange", openedHere);
  openedHere();
  $("btn-window-own").addEventListener("click", () => { window.open(location.href.split("#")[0] + OPENED); });
  $("btn-window-tour").addEventListener("click", () => {
    const toured = listed.find(u => u.tour);
    if (!toured) { browserAnswer("No unit on the page has a tour: reload the units first."); return; }
    const opened = window.open(hosted(toured.tour));
    browserAnswer(`The tour of ${toured.name} went to the system's browser (window.open gave ${opened}); this page stays.`);
  });
  const describe = async file => {
    const head = new Uint8Array(await file.slice(0, 8).arrayBuffer());
    const bytes = [...head].map(b => b.toString(16).padStart(2, "0")).join(" ");
    return `${file.name} (${file.size} bytes, ${file.type || "no type"}, starts ${bytes})`;
  };
  for (const [button, input] of [["btn-choose-file", "file-any"], ["btn-choose-pictures", "file-pictures"]]) {
    $(button).addEventListener("click", () => $(input).click());
    $(input).addEventListener("cancel", () => browserAnswer("Nothing chosen: the picker was cancelled"));
    $(input).addEventListener("change", async () => {
      const files = [...$(input).files];
      browserAnswer(files.length ? "Chosen: " + (await Promise.all(files.map(describe))).join("; ") : "Nothing chosen");
      $("chosen-pictures").replaceChildren(...files.filter(f => f.type.startsWith("image/")).map(f => {
        const img = document.createElement("img");
        img.src = URL.createObjectURL(f);
        img.alt = f.name;
        return img;
      }));
      $(input).value = "";
    });
  }
  $("btn-download").addEventListener("click", () => {
    const checklist = ["Viewing checklist", "- water pressure", "- windows and seals", "- heating", "- storage room"].join("\n");
    const link = document.createElement("a");
    link.href = URL.createObjectURL(new Blob([checklist], { type: "text/plain" }));
    link.download = "viewing-checklist.txt";
    link.click();
    browserAnswer(`Download of ${link.download} (${checklist.length} bytes) handed to the app: its toast says where it landed.`);
  });
  $("btn-where").addEventListener("click", () => {
    browserAnswer("Asking the app for the position…");
    navigator.geolocation.getCurrentPosition(
      p => browserAnswer(`You are at ${p.coords.latitude.toFixed(5)}, ${p.coords.longitude.toFixed(5)} (within ${Math.round(p.coords.accuracy)} m).`),
      e => browserAnswer(e.code === 1 ? "The app holds no location permission (code 1)." : `No position (code ${e.code}: ${e.message || "location is off"}).`),
      { timeout: 10000 });
  });
})();
