/*
 * Hands the arguments to FigureRun and returns its result as exit code.
 */
using Parley.AppFigures;

return await FigureRun.MainAsync(args);
