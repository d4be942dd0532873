// Shows when the page was opened, so a parent can tell a fresh copy from an old one.
(function () {
  var line = document.getElementById("version");
  if (!line) return;
  var now = new Date();
  line.textContent = "Kelvaro · " + now.toLocaleDateString();
})();
