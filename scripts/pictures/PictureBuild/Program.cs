/*
 * Hands the command line to Cli.Run and returns its exit code.
 */
using PictureBuild;
return Cli.Run(args);
