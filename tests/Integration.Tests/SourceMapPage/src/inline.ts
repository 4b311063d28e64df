/**
 * Logs the warning "inline map hello" as soon as it runs.
 */
type Greeting = { text: string };

function greet(g: Greeting): void {
  console.warn("inline map " + g.text);
}

greet({ text: "hello" });
