/*
 * Passes the arguments to GameProcess and exits with its status.
 */
using PatrolCity.Desktop;

return GameProcess.Run(args);
