// Logs an error through start, tally and report, then throws from a 50 ms timer, where no caller
// here can catch it.
(() => {
  // src/game.ts
  function report(score) {
    const line = `score ${score.player}=${score.points}`;
    console.error("deep error", line);
  }
  function tally(points) {
    const score = { player: "ayu", points };
    report(score);
  }
  function start() {
    tally(42);
    setTimeout(function later() {
      throw new Error("thrown from the source");
    }, 50);
  }
  start();
})();
//# sourceMappingURL=game.js.map
