namespace Corvane.Demo;

/// <summary>Progress of a demo build: the step being worked on, and items done of the step's total.</summary>
public readonly record struct DemoProgress(string Step, int Done, int Total);
