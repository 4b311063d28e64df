// Logs one console warning as it loads; its source map travels in the trailing data URL, so
// looking up the warning's position needs no separate request for a map.
(() => {
  // src/inline.ts
  function greet(g) {
    console.warn("inline map " + g.text);
  }
  greet({ text: "hello" });
})();
//# sourceMappingURL=data:application/json;base64,ewogICJ2ZXJzaW9uIjogMywKICAic291cmNlcyI6IFsiLi4vc3JjL2lubGluZS50cyJdLAogICJzb3VyY2VzQ29udGVudCI6IFsidHlwZSBHcmVldGluZyA9IHsgdGV4dDogc3RyaW5nIH07XG5cbmZ1bmN0aW9uIGdyZWV0KGc6IEdyZWV0aW5nKTogdm9pZCB7XG4gIGNvbnNvbGUud2FybihcImlubGluZSBtYXAgXCIgKyBnLnRleHQpO1xufVxuXG5ncmVldCh7IHRleHQ6IFwiaGVsbG9cIiB9KTtcbiJdLAogICJtYXBwaW5ncyI6ICI7O0FBRUEsV0FBUyxNQUFNLEdBQW1CO0FBQ2hDLFlBQVEsS0FBSyxnQkFBZ0IsRUFBRSxJQUFJO0FBQUEsRUFDckM7QUFFQSxRQUFNLEVBQUUsTUFBTSxRQUFRLENBQUM7IiwKICAibmFtZXMiOiBbXQp9Cg==
