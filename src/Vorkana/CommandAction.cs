/*
 * Names what a parsed command line leads to; Fail comes with an error text.
 */
namespace Vorkana.Desktop;

public enum CommandAction { Run, Help, Version, Fail }
