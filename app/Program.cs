/*
 * Exits with whatever code QuiverCommandLine.Run returns for the arguments.
 */
using Quiver.App;

return QuiverCommandLine.Run(args);
