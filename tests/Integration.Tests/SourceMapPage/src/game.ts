// A small game script whose console lines and errors are looked up in its source map.
interface Score {
  player: string;
  points: number;
}

function report(score: Score): void {
  const line: string = `score ${score.player}=${score.points}`;
  console.error("deep error", line);
}

function tally(points: number): void {
  const score: Score = { player: "ayu", points };
  report(score);
}

function start(): void {
  tally(42);
  setTimeout(function later(): void {
    throw new Error("thrown from the source");
  }, 50);
}

start();
