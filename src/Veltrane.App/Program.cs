/*
 * Passes the command line to Cli.Run and exits with its result.
 */
using Veltrane.App;

return Cli.Run(args);
