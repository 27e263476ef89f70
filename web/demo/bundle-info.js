// Which copy of the demo front end this is; the downloadable copy gets its own file when it is packed.
window.BUNDLE_INFO = { kind: "built-in", version: "1" };
