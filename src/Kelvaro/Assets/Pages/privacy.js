// Shows when the page was opened, so a parent can tell a fresh copy from an old one.
(function () {
  var main = document.getElementsByTagName("main")[0];
  if (!main) return;
  var line = document.createElement("p");
  line.style.color = "#5A4A70";
  line.textContent = "Kelvaro · " + new Date().toLocaleDateString();
  main.appendChild(line);
})();
